/*
 * Checks that an audio source turns its volume, enabled state and lifetime into the right calls on
 * the audio backend. Each test builds a World around a RecordingBackend, acts on the source and
 * then reads what the backend collected. One-shots end up in Played as text, while loops sit in a
 * dictionary that holds a source only while its loop runs.
 */
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Tests.Audio;

public class AudioSourceTests
{
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Played = new();
        /// <summary>
        /// Keyed by source, so starting sets the entry and stopping removes it; an empty dictionary
        /// means no loop is running.
        /// </summary>
        public readonly Dictionary<AudioSource, (string Clip, float Volume)> Loops = new();

        public void PlayOnce(AudioClip clip, float volume) => Played.Add($"{clip.Name}@{volume:0.##}");
        public void StartLoop(AudioSource source, AudioClip clip, float volume) => Loops[source] = (clip.Name, volume);
        public void SetLoopVolume(AudioSource source, float volume)
        {
            // A volume change for a source with no running loop is ignored, so it can't create an
            // entry that looks like a started loop.
            if (Loops.TryGetValue(source, out var loop)) Loops[source] = (loop.Clip, volume);
        }
        public void StopLoop(AudioSource source) => Loops.Remove(source);
    }

    static readonly AudioClip Hit = new("hit");

    [Theory]
    [InlineData(1f, 1f, "hit@1")]
    [InlineData(0.5f, 1f, "hit@0.5")]
    [InlineData(2f, 1f, "hit@1")]      // volumes above 1 are clamped
    [InlineData(-0.3f, 1f, "hit@0")]
    [InlineData(0.8f, 0.5f, "hit@0.4")]
    [InlineData(1f, 3f, "hit@1")]      // so is the scaled volume
    public void A_one_shot_plays_at_the_clamped_volume_times_its_scale(float volume, float scale, string expected)
    {
        var backend = new RecordingBackend();
        using var world = new World(new WorldServices { Audio = backend });
        var source = world.CreateObject("sfx").AddComponent<AudioSource>();
        source.Volume = volume;
        // The property itself clamps, before any scale is applied: 2 is stored as 1, and -0.3 as
        // 0, which then plays as "hit@0".
        Assert.InRange(source.Volume, 0f, 1f);
        source.PlayOneShot(Hit, scale);
        Assert.Equal(new[] { expected }, backend.Played);
    }

    [Fact]
    public void A_disabled_source_or_one_on_an_inactive_object_plays_nothing()
    {
        var backend = new RecordingBackend();
        using var world = new World(new WorldServices { Audio = backend });
        var source = world.CreateObject("sfx").AddComponent<AudioSource>();
        source.Enabled = false;
        source.PlayOneShot(Hit);
        source.Enabled = true;
        source.Owner.SetActive(false);
        source.PlayOneShot(Hit);
        Assert.Empty(backend.Played);
        source.Owner.SetActive(true);
        source.PlayOneShot(Hit);
        Assert.Equal(new[] { "hit@1" }, backend.Played);
    }

    [Fact]
    public void Music_follows_the_source_being_enabled_and_stops_when_it_is_destroyed()
    {
        var backend = new RecordingBackend();
        using var world = new World(new WorldServices { Audio = backend });
        var music = world.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("music");
        music.Loop = true;
        music.PlayWhenEnabled = true;
        music.Volume = 0.6f;
        // No play method is called here: PlayWhenEnabled has to start the loop by the time the
        // frame ends.
        world.RunFrame(1 / 60f);
        Assert.Equal(("music", 0.6f), backend.Loops[music]);

        music.Volume = 0.3f;
        Assert.Equal(0.3f, backend.Loops[music].Volume);
        music.Enabled = false;
        Assert.Empty(backend.Loops);
        Assert.False(music.IsPlaying);
        music.Enabled = true;
        Assert.True(music.IsPlaying);
        // Enabling again starts the loop at the current volume, 0.3, not at the 0.6 it first had.
        Assert.Equal(("music", 0.3f), backend.Loops[music]);

        music.Owner.Destroy();
        world.RunFrame(1 / 60f);
        Assert.Empty(backend.Loops);
        Assert.Empty(backend.Played);
    }
}
