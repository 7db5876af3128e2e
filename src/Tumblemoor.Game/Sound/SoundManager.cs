using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Sound;

/// <summary>
/// Plays the sound effects and switches music and effects on and off together. Lives for the whole
/// run; the on/off choice is saved and applied at the next launch (off on a fresh install).
/// </summary>
public sealed class SoundManager : Component
{
    public AudioSource? sfxSource;
    public AudioSource? musicSource;
    public AudioClip? winSound;
    public AudioClip? ballSound;
    public AudioClip? hitSound;
    /// <summary>The soft scrape of the cutter opening sand.</summary>
    public AudioClip? digSound;
    /// <summary>A press on any button.</summary>
    public AudioClip? tapSound;
    /// <summary>A coin landing on the counter.</summary>
    public AudioClip? coinSound;
    /// <summary>Coins paid for a treasure.</summary>
    public AudioClip? purchaseSound;
    /// <summary>A level lost.</summary>
    public AudioClip? loseSound;
    /// <summary>A star of a won level filling.</summary>
    public AudioClip? starSound;
    /// <summary>Something asked for that cannot be had (too few coins, no video).</summary>
    public AudioClip? deniedSound;
    public static SoundManager? Instance { get; private set; }

    static SoundManager() => ClassLevelState.OnClear(static () => Instance = null);
    bool isOn = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            if (musicSource is not null) musicSource.Enabled = value;
            if (sfxSource is not null) sfxSource.Enabled = value;
            World.Prefs.SetInt(PrefKeys.Sound, value ? 1 : 0);
        }
    }

    protected override void OnCreate()
    {
        // A second one (a scene that brings its own while the kept one lives) goes, and does nothing more.
        if (Instance.IsLive())
        {
            Owner.Destroy();
            return;
        }
        Instance = this;
        IsOn = World.Prefs.GetInt(PrefKeys.Sound, 0) == 1;
        World.KeepAcrossLoads(Owner);
        World.Pointer.ButtonPressed += OnButtonPressed;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        World.Pointer.ButtonPressed -= OnButtonPressed;
    }

    void OnButtonPressed(Engine.UI.UIButton _) => Tap();

    public void Tap() => PlayEffect(tapSound, 0.6f);

    public void Coin() => PlayEffect(coinSound, 0.55f);

    public void Purchase() => PlayEffect(purchaseSound, 0.9f);

    public void Lose() => PlayEffect(loseSound, 0.9f);

    public void Star() => PlayEffect(starSound, 0.8f);

    public void Denied() => PlayEffect(deniedSound, 0.7f);

    public void Win() => PlayEffect(winSound, 1f);

    public void Ball() => PlayEffect(ballSound, 1f);

    /// <summary>An impact of the given strength (the contact speed): volume strength / 100, capped at 1.</summary>
    public void Hit(float strength) => PlayEffect(hitSound, strength / 100f);

    /// <summary>Digging, at <paramref name="volume"/> (0 to 1).</summary>
    public void Dig(float volume) => PlayEffect(digSound, volume);

    void PlayEffect(AudioClip? clip, float volume)
    {
        if (sfxSource is null) return;
        sfxSource.Volume = volume;
        if (clip is not null) sfxSource.PlayOneShot(clip);
    }
}
