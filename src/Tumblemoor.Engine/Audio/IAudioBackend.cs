namespace Tumblemoor.Engine.Audio;

/// <summary>What actually makes the sound: the window's audio device, or nothing.</summary>
public interface IAudioBackend
{
    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0–1), over whatever plays.</summary>
    void PlayOnce(AudioClip clip, float volume);

    /// <summary>Starts <paramref name="clip"/> looping for <paramref name="source"/>, replacing its
    /// earlier loop.</summary>
    void StartLoop(AudioSource source, AudioClip clip, float volume);

    /// <summary>Changes the volume of <paramref name="source"/>'s loop, if it has one.</summary>
    void SetLoopVolume(AudioSource source, float volume);

    /// <summary>Stops <paramref name="source"/>'s loop, if it has one.</summary>
    void StopLoop(AudioSource source);
}
