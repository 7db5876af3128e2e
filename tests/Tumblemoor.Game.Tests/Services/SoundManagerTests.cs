/*
 * Checks the sound switch, the volume of each effect and the rule that one controller exists at a
 * time. Make builds a SoundManager with its two sources in a given world, and RecordingAudio lists
 * what was played and how loudly. A fresh controller is silent, so tests that expect sound must
 * set IsOn first. The switch is saved in the preferences, which is why the first test passes one
 * store through two worlds.
 */
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Tests.Services;

/// <summary>
/// SoundManager.Instance is static, and xUnit runs the classes of one collection one after another,
/// so they cannot disturb each other's instance.
/// </summary>
[Collection(GameStateCollection.Name)]
public class SoundManagerTests
{
    static readonly AudioClip Win = new("win"), Ball = new("ball"), Hit = new("hit");

    /// <summary>
    /// The sources are made first because the manager is handed them on creation. The batch closes
    /// before the caller receives the manager.
    /// </summary>
    static SoundManager Make(World world)
    {
        var o = world.CreateObject("sound");
        using (world.CreationBatch())
        {
            var sfx = o.AddComponent<AudioSource>();
            var music = o.AddComponent<AudioSource>();
            return o.AddComponent(new SoundManager { sfxSource = sfx, musicSource = music, winSound = Win, ballSound = Ball, hitSound = Hit });
        }
    }

    [Fact]
    public void A_fresh_install_starts_silent_and_the_switch_is_kept()
    {
        var prefs = PreferencesStore.InMemory();
        using (var world = new World(new WorldServices { Prefs = prefs }))
        {
            var sound = Make(world);
            Assert.False(sound.IsOn);
            // The fallback of -1 tells a stored 0 from a missing key, so this shows that the off
            // state was really written.
            Assert.Equal(0, prefs.GetInt(PrefKeys.Sound, -1));
            Assert.False(sound.musicSource!.Enabled);
            sound.IsOn = true;
        }
        using (var world = new World(new WorldServices { Prefs = prefs }))
        {
            Assert.True(Make(world).IsOn);
        }
    }

    /// <summary>
    /// 8 itself is silent because the comparison is strict, and 8.01 gives 0.0801. 250 would give
    /// 2.5 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(8f, false, 0f)]
    [InlineData(8.01f, true, 0.0801f)]
    [InlineData(50f, true, 0.5f)]
    [InlineData(250f, true, 1f)]
    public void An_impact_plays_at_a_hundredth_of_its_strength(float speed, bool plays, float volume)
    {
        var audio = new RecordingAudio();
        using var world = new World(new WorldServices { Audio = audio });
        var sound = Make(world);
        sound.IsOn = true;
        // The ball decides whether a contact is hard enough; the controller plays what it is asked.
        if (speed > Tumblemoor.Game.Play.Ball.ImpactSoundSpeed) sound.Hit(speed);
        if (plays) Assert.Equal(("hit", volume), (audio.Played.Single().Clip, audio.Played.Single().Volume), new VolumeComparer());
        else Assert.Empty(audio.Played);
    }

    /// <summary>
    /// Dividing by a hundred can differ from the written decimal in its last bits, so volumes
    /// within 0.0001 count as equal.
    /// </summary>
    sealed class VolumeComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Hashes the clip alone, since two volumes that count as equal may have different hashes.
        /// </summary>
        public int GetHashCode((string, float) v) => v.Item1.GetHashCode();
    }

    [Fact]
    public void Win_and_ball_play_at_full_volume_after_a_soft_impact_and_nothing_plays_while_off()
    {
        var audio = new RecordingAudio();
        using var world = new World(new WorldServices { Audio = audio });
        var sound = Make(world);
        sound.IsOn = true;
        // The soft hit comes first, to show that its volume of 0.1 does not carry over to the next
        // sounds.
        sound.Hit(10f);
        sound.Win();
        sound.Ball();
        Assert.Equal(new[] { ("hit", 0.1f), ("win", 1f), ("ball", 1f) }, audio.Played);
        sound.IsOn = false;
        sound.Win();
        Assert.Equal(3, audio.Played.Count);
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_switch_follows_the_first()
    {
        using var world = new World();
        var first = Make(world);
        var second = Make(world);
        Assert.Same(first, SoundManager.Instance);
        Assert.False(second.IsLive());

        var on = world.CreateObject("on");
        var off = world.CreateObject("off");
        // The two objects show the switch's state, and the controller starts off, so "off" is the
        // active one until the first change.
        var toggle = world.CreateObject("switch").AddComponent(new AudioSettings { on = on, off = off });
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        toggle.ChangeSettings();
        Assert.True(first.IsOn);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }
}
