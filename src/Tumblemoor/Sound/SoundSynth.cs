namespace Tumblemoor.Sound;

/// <summary>
/// The game's sounds, made from waveforms at start: mono 16-bit samples at 44.1 kHz. Clip names are the
/// ones the game's sound controller uses.
/// </summary>
static class SoundSynth
{
    public const int SampleRate = 44100;

    public const string Win = "win";
    public const string Ball = "ball";
    public const string Hit = "hit";
    public const string Music = "music";
    public const string Dig = "dig";
    public const string Tap = "tap";
    public const string Coin = "coin";
    public const string Purchase = "purchase";
    public const string Lose = "lose";
    public const string Star = "star";
    public const string Denied = "denied";

    public static short[]? Make(string name) => name switch
    {
        Win => MakeWin(),
        Ball => MakeBall(),
        Hit => MakeHit(),
        Music => MakeMusic(),
        Dig => MakeDig(),
        Tap => MakeTap(),
        Coin => MakeCoin(),
        Purchase => MakePurchase(),
        Lose => MakeLose(),
        Star => MakeStar(),
        Denied => MakeDenied(),
        _ => null,
    };

    /// <summary>A bright rising arpeggio with a held top note.</summary>
    static short[] MakeWin()
    {
        var buffer = new float[(int)(SampleRate * 1.1)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            float length = i == notes.Length - 1 ? 0.7f : 0.22f;
            AddTone(buffer, i * 0.12f, length, notes[i], 0.32f, decay: i == notes.Length - 1 ? 3f : 9f, bright: 0.35f);
        }
        return ToPcm(buffer);
    }

    /// <summary>A short soft click: a falling blip, over in 40 ms.</summary>
    static short[] MakeTap()
    {
        var buffer = new float[(int)(SampleRate * 0.045)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2 * Math.PI * (1400f - 9000f * t) / SampleRate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 110f) * MathF.Min(1f, (buffer.Length - i) / (0.004f * SampleRate));
            buffer[i] = 0.5f * env * (float)Math.Sin(phase);
        }
        return ToPcm(buffer);
    }

    /// <summary>A bright two-note coin "ching": a high note and its fifth above, quickly.</summary>
    static short[] MakeCoin()
    {
        var buffer = new float[(int)(SampleRate * 0.3)];
        AddTone(buffer, 0f, 0.08f, 1318.5f, 0.28f, decay: 30f, bright: 0.5f);
        AddTone(buffer, 0.06f, 0.24f, 1975.5f, 0.3f, decay: 14f, bright: 0.3f);
        return ToPcm(buffer);
    }

    /// <summary>A purchase: a rattle of coins, then a warm low-high chime.</summary>
    static short[] MakePurchase()
    {
        var buffer = new float[(int)(SampleRate * 0.6)];
        for (int k = 0; k < 5; k++) AddTone(buffer, k * 0.035f, 0.07f, 1500f + 230f * (k % 3), 0.14f, decay: 45f, bright: 0.6f);
        AddTone(buffer, 0.2f, 0.4f, 659.25f, 0.25f, decay: 6f, bright: 0.25f);
        AddTone(buffer, 0.28f, 0.32f, 987.77f, 0.22f, decay: 7f, bright: 0.2f);
        return ToPcm(buffer);
    }

    /// <summary>A loss: three falling notes, the last one held and sagging.</summary>
    static short[] MakeLose()
    {
        var buffer = new float[(int)(SampleRate * 1.0)];
        float[] notes = { 392f, 349.23f, 293.66f };
        for (int i = 0; i < notes.Length; i++)
            AddTone(buffer, i * 0.18f, i == notes.Length - 1 ? 0.6f : 0.2f, notes[i], 0.3f, decay: i == notes.Length - 1 ? 3.5f : 8f, bright: 0.15f);
        return ToPcm(buffer);
    }

    /// <summary>A star filling: a sparkling rising triad.</summary>
    static short[] MakeStar()
    {
        var buffer = new float[(int)(SampleRate * 0.45)];
        float[] notes = { 1046.5f, 1318.5f, 1568f };
        for (int i = 0; i < notes.Length; i++) AddTone(buffer, i * 0.05f, 0.3f, notes[i], 0.2f, decay: 9f, bright: 0.4f);
        return ToPcm(buffer);
    }

    /// <summary>"Not now": two short low buzzes.</summary>
    static short[] MakeDenied()
    {
        var buffer = new float[(int)(SampleRate * 0.3)];
        for (int k = 0; k < 2; k++)
        {
            int from = (int)(k * 0.14f * SampleRate), count = (int)(0.1f * SampleRate);
            for (int i = 0; i < count && from + i < buffer.Length; i++)
            {
                float t = i / (float)SampleRate;
                float square = MathF.Sign(MathF.Sin(2f * MathF.PI * 150f * t));
                float env = MathF.Min(1f, t / 0.003f) * MathF.Min(1f, (count - i) / (0.01f * SampleRate));
                buffer[from + i] += 0.22f * env * (0.6f * square + 0.4f * MathF.Sin(2f * MathF.PI * 300f * t));
            }
        }
        return ToPcm(buffer);
    }

    /// <summary>A soft, grainy scrape: low-passed noise with a few crackles, rising and dying within a
    /// tenth of a second, so scrapes a few frames apart blend into digging.</summary>
    static short[] MakeDig()
    {
        var buffer = new float[(int)(SampleRate * 0.11)];
        uint noise = 90210;
        float low = 0f, lower = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise / (float)uint.MaxValue) * 2f - 1f;
            low += (white - low) * 0.18f;
            lower += (low - lower) * 0.35f;
            float crackle = (noise & 0x3FF) == 0 ? 0.6f : 0f;
            float env = MathF.Min(1f, t / 0.012f) * MathF.Exp(-t * 30f);
            buffer[i] = 0.55f * env * (lower * 1.6f + crackle * (low - lower));
        }
        return ToPcm(buffer);
    }

    /// <summary>A short glassy "plink", gliding up.</summary>
    static short[] MakeBall()
    {
        var buffer = new float[(int)(SampleRate * 0.25)];
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 900f + 700f * MathF.Min(1f, t / 0.05f);
            phase += 2 * Math.PI * freq / SampleRate;
            float env = MathF.Exp(-t * 22f) * MathF.Min(1f, t / 0.002f);
            buffer[i] = 0.45f * env * (float)(Math.Sin(phase) + 0.3 * Math.Sin(phase * 2.01));
        }
        return ToPcm(buffer);
    }

    /// <summary>A dull knock: a falling low tone under a burst of noise.</summary>
    static short[] MakeHit()
    {
        var buffer = new float[(int)(SampleRate * 0.12)];
        uint noise = 22222;
        double phase = 0;
        float smoothed = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2 * Math.PI * (190f - 500f * t) / SampleRate;
            noise = noise * 1664525u + 1013904223u;
            float white = (noise >> 9) / (float)(1 << 23) * 2f - 1f;
            smoothed += (white - smoothed) * 0.25f; // a little low-pass takes the hiss off
            float env = MathF.Exp(-t * 45f) * MathF.Min(1f, t / 0.001f);
            buffer[i] = env * (0.55f * (float)Math.Sin(phase) + 0.45f * smoothed);
        }
        return ToPcm(buffer);
    }

    /// <summary>A calm 8-bar loop (16 s): soft chords over a bass, with a plucked melody; it starts and
    /// ends in silence so it loops without a click.</summary>
    static short[] MakeMusic()
    {
        const float bar = 2f;
        var buffer = new float[(int)(SampleRate * bar * 8)];
        // Chords as MIDI notes: C, Am, F, G, twice, the second time with a sunnier ending.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
                           new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 65 } };
        int[] melody = { 72, 76, 79, 76, 72, 74, 76, 72, 69, 72, 76, 72, 67, 71, 74, 71 };
        for (int b = 0; b < chords.Length; b++)
        {
            float start = b * bar;
            foreach (int note in chords[b]) AddPad(buffer, start, bar, Midi(note), 0.07f);
            AddTone(buffer, start, bar * 0.95f, Midi(chords[b][0] - 12), 0.16f, decay: 1.5f, bright: 0f);
            for (int k = 0; k < 4; k++)
            {
                int m = melody[(b * 4 + k) % melody.Length];
                AddTone(buffer, start + k * bar / 4f, bar / 4f, Midi(m), 0.09f, decay: 6f, bright: 0.2f);
            }
        }
        return ToPcm(buffer);
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A plucked tone: a sine with some second harmonic, a quick attack and an exponential decay,
    /// faded out at its end.</summary>
    static void AddTone(float[] buffer, float start, float length, float freq, float gain, float decay, float bright)
    {
        int from = (int)(start * SampleRate);
        int count = Math.Min((int)(length * SampleRate), buffer.Length - from);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay) * MathF.Min(1f, (count - i) / (0.01f * SampleRate));
            double w = 2 * Math.PI * freq * t;
            buffer[from + i] += gain * env * (float)(Math.Sin(w) + bright * Math.Sin(2 * w));
        }
    }

    /// <summary>A soft sustained note (triangle wave) that swells in and fades out over its length.</summary>
    static void AddPad(float[] buffer, float start, float length, float freq, float gain)
    {
        int from = (int)(start * SampleRate);
        int count = Math.Min((int)(length * SampleRate), buffer.Length - from);
        for (int i = 0; i < count; i++)
        {
            float x = i / (float)count;
            float env = MathF.Sin(MathF.PI * x);
            float cycle = (float)(freq * i / SampleRate % 1.0);
            float triangle = 4f * MathF.Abs(cycle - 0.5f) - 1f;
            buffer[from + i] += gain * env * triangle;
        }
    }

    static short[] ToPcm(float[] buffer)
    {
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            pcm[i] = (short)(Math.Clamp(buffer[i], -1f, 1f) * 32000f);
        return pcm;
    }

    /// <summary>The samples as a complete WAV file in memory.</summary>
    public static byte[] ToWav(short[] pcm)
    {
        using var stream = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);    // bytes per second
        w.Write((short)2);          // bytes per frame
        w.Write((short)16);         // bits per sample
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }
}
