/*
 * Lists one-off sounds in the order played, repeats included; the loop calls do nothing, so a
 * looping sound leaves no trace for a test to check.
 */
using Tumblemoor.Engine.Audio;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>Remembers every sound played, with its volume.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(string Clip, float Volume)> Played { get; } = new();

    public void PlayOnce(AudioClip clip, float volume) => Played.Add((clip.Name, volume));
    public void StartLoop(AudioSource source, AudioClip clip, float volume) { }
    public void SetLoopVolume(AudioSource source, float volume) { }
    public void StopLoop(AudioSource source) { }
}
