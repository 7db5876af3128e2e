/*
 * Checks the synthesised sounds as plain 16-bit samples, without playing them: length, loudness
 * and quiet ends for each named sound, then the byte layout of the WAV form.
 */
using Tumblemoor.Sound;

namespace Tumblemoor.Tests.Window;

public class SoundSynthTests
{
    [Theory]
    [InlineData(SoundSynth.Win, 0.3, 3.0)]
    [InlineData(SoundSynth.Ball, 0.05, 1.0)]
    [InlineData(SoundSynth.Hit, 0.03, 0.5)]
    [InlineData(SoundSynth.Music, 8.0, 60.0)]
    [InlineData(SoundSynth.Tap, 0.02, 0.1)]
    [InlineData(SoundSynth.Coin, 0.1, 0.5)]
    [InlineData(SoundSynth.Purchase, 0.3, 1.0)]
    [InlineData(SoundSynth.Lose, 0.5, 1.5)]
    [InlineData(SoundSynth.Star, 0.2, 0.6)]
    [InlineData(SoundSynth.Denied, 0.15, 0.5)]
    public void Every_sound_is_audible_unclipped_and_starts_and_ends_in_silence(string name, double minSeconds, double maxSeconds)
    {
        var pcm = SoundSynth.Make(name)!;
        Assert.InRange(pcm.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs on the 16-bit value -32768 throws an overflow
        // exception.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
        // Whole-number division: a sound of 5,000 samples may have at most 4 this loud.
        Assert.True(pcm.Count(s => Math.Abs((int)s) >= 32000) < pcm.Length / 1000, "clipped");
        // A jump at either end would click, and the music would click at every loop.
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 400);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 400);
    }

    [Fact]
    public void A_wav_file_holds_the_samples_behind_a_consistent_header()
    {
        var pcm = SoundSynth.Make(SoundSynth.Hit)!;
        var wav = SoundSynth.ToWav(pcm);
        // A header of 44 bytes, then two bytes a sample; that is why sample 100 is read at 44 +
        // 200 below.
        Assert.Equal(44 + pcm.Length * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(pcm.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(pcm[100], BitConverter.ToInt16(wav, 44 + 200));
        // An unknown name gives null and does not throw.
        Assert.Null(SoundSynth.Make("no such sound"));
    }
}
