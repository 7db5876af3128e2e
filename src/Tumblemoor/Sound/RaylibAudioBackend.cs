using System.Runtime.InteropServices;
using Raylib_cs;
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Sound;

/// <summary>
/// Sound through raylib's audio device: every clip is made at start; effects play on a few voices each,
/// so quick repeats overlap instead of cutting each other off; loops stream as music.
/// </summary>
sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int VoicesPerEffect = 4;

    sealed class Effect(Raylib_cs.Sound[] voices)
    {
        public readonly Raylib_cs.Sound[] Voices = voices;
        public int Next;
    }

    readonly Log log;
    readonly Dictionary<string, Effect> effects = new();
    readonly Dictionary<string, Music> musics = new();
    readonly Dictionary<AudioSource, Music> loops = new();
    readonly HashSet<string> unknown = new();
    readonly List<nint> streamData = new();

    RaylibAudioBackend(Log log)
    {
        this.log = log;
        foreach (var name in new[] { SoundSynth.Win, SoundSynth.Ball, SoundSynth.Hit })
            effects[name] = LoadEffect(SoundSynth.Make(name)!);
        musics[SoundSynth.Music] = LoadLoop(SoundSynth.ToWav(SoundSynth.Make(SoundSynth.Music)!));
    }

    /// <summary>A music stream over a WAV file in memory. The stream reads the file while it plays, so the
    /// bytes live in native memory until the backend closes.</summary>
    unsafe Music LoadLoop(byte[] wav)
    {
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        streamData.Add((nint)data);
        var type = ".wav\0"u8;
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, wav.Length);
        music.Looping = true;
        return music;
    }

    /// <summary>Opens the audio device; without one, says so once in the log and returns null, and the game
    /// runs silent.</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (AudioDevice.LooksAvailable()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: no sound device; the game runs silent");
            return null;
        }
        return new RaylibAudioBackend(log);
    }

    static unsafe Effect LoadEffect(short[] pcm)
    {
        Raylib_cs.Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var voices = new Raylib_cs.Sound[VoicesPerEffect];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        return new Effect(voices);
    }

    public void PlayOnce(AudioClip clip, float volume)
    {
        if (!effects.TryGetValue(clip.Name, out var effect))
        {
            if (unknown.Add(clip.Name)) log.Info($"audio: no sound named \"{clip.Name}\"");
            return;
        }
        var voice = effect.Voices[effect.Next];
        effect.Next = (effect.Next + 1) % effect.Voices.Length;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void StartLoop(AudioSource source, AudioClip clip, float volume)
    {
        StopLoop(source);
        if (!musics.TryGetValue(clip.Name, out var music))
        {
            if (unknown.Add(clip.Name)) log.Info($"audio: no loop named \"{clip.Name}\"");
            return;
        }
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        loops[source] = music;
    }

    public void SetLoopVolume(AudioSource source, float volume)
    {
        if (loops.TryGetValue(source, out var music)) Raylib.SetMusicVolume(music, volume);
    }

    public void StopLoop(AudioSource source)
    {
        if (loops.Remove(source, out var music)) Raylib.StopMusicStream(music);
    }

    /// <summary>Feeds the playing loops; once per frame.</summary>
    public void Update()
    {
        foreach (var music in loops.Values) Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        loops.Clear();
        foreach (var effect in effects.Values)
        {
            for (int i = 1; i < effect.Voices.Length; i++) Raylib.UnloadSoundAlias(effect.Voices[i]);
            Raylib.UnloadSound(effect.Voices[0]);
        }
        foreach (var music in musics.Values) Raylib.UnloadMusicStream(music);
        effects.Clear();
        musics.Clear();
        Raylib.CloseAudioDevice();
        foreach (var data in streamData) unsafe { NativeMemory.Free((void*)data); }
        streamData.Clear();
    }
}
