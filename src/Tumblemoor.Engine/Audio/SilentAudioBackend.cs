namespace Tumblemoor.Engine.Audio;

/// <summary>Plays nothing: the backend of tests, headless runs and machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public void PlayOnce(AudioClip clip, float volume) { }
    public void StartLoop(AudioSource source, AudioClip clip, float volume) { }
    public void SetLoopVolume(AudioSource source, float volume) { }
    public void StopLoop(AudioSource source) { }
}
