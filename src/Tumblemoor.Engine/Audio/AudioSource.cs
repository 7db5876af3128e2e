using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Audio;

/// <summary>
/// A place sounds play from: effects once each, or one clip looping (music). A disabled source, or one on
/// an inactive object, is silent: its one-shots play nothing and its loop stops until it is enabled again.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    bool looping;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (looping) World.Audio.SetLoopVolume(this, volume);
        }
    }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops <see cref="Clip"/> until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled (music that follows the sound switch).</summary>
    public bool PlayWhenEnabled { get; set; }

    /// <summary>True while the loop plays.</summary>
    public bool IsPlaying => looping;

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        World.Audio.PlayOnce(clip, Math.Clamp(volume * volumeScale, 0f, 1f));
    }

    /// <summary>Plays <see cref="Clip"/>: looping when <see cref="Loop"/> is set, else once.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        if (!Loop)
        {
            World.Audio.PlayOnce(Clip, volume);
            return;
        }
        World.Audio.StartLoop(this, Clip, volume);
        looping = true;
    }

    public void Stop()
    {
        if (!looping) return;
        looping = false;
        World.Audio.StopLoop(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayWhenEnabled && !looping) Play();
    }

    // A source set up after it was added (outside a scene load) gets its first chance here.
    protected internal override void OnStart()
    {
        if (PlayWhenEnabled && !looping) Play();
    }

    protected internal override void OnDisable() => Stop();
}
