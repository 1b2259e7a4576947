/*
 * Tests AudioSampleReader on real Vorbis data. EncodeTone writes a sine wave into a generated WAV,
 * runs the external oggenc program on it in a temporary folder and returns the encoded bytes,
 * which the tests decode as they are or damage first. Without oggenc the tests are skipped, except
 * on CI, where they fail. The folder belongs to one test instance and is deleted with it.
 */
using System.Diagnostics;
using Crema.Audio;

namespace Crema.Tests.Audio;

/// <summary>Ogg Vorbis clips made by the reference encoder (oggenc), decoded through our reader.</summary>
public sealed class VorbisSampleReaderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("crema-ogg-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A 440 Hz tone of <paramref name="seconds"/> as WAV, encoded to Ogg Vorbis by oggenc.</summary>
    private byte[] EncodeTone(int rate, int channels, double seconds)
    {
        int frames = (int)(rate * seconds);
        byte[] wav = AudioFiles.Wav(rate, channels, frames);
        for (int f = 0; f < frames; f++)
        {
            short v = (short)(Math.Sin(2 * Math.PI * 440 * f / rate) * 16000);
            for (int c = 0; c < channels; c++)
            {
                // Samples start at byte 44, after the RIFF header (12), the fmt chunk (24) and the
                // data header (8) that AudioFiles.Wav writes without its extra chunk. In stereo,
                // the second channel of frame 3 lands at 44 + (3 * 2 + 1) * 2 = 58.
                BitConverter.TryWriteBytes(wav.AsSpan(44 + (f * channels + c) * 2), v);
            }
        }
        string input = Path.Combine(folder, "tone.wav"), output = Path.Combine(folder, "tone.ogg");
        File.WriteAllBytes(input, wav);
        var start = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-Q", "-q", "4", "-o", output, input })
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(start)!;
            // If the encoder is still running after 30 s, reading ExitCode throws, so a hang fails
            // the test.
            p.WaitForExit(30_000);
            Assert.Equal(0, p.ExitCode);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be found.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail("oggenc is missing; tools/install-test-deps.sh installs vorbis-tools");
            }
            Assert.Skip("oggenc is not installed (Debian package vorbis-tools)");
        }
        return File.ReadAllBytes(output);
    }

    [Theory]
    [InlineData(22050, 1)]
    [InlineData(44100, 2)]
    public void An_encoded_tone_decodes_to_its_length_and_loudness(int rate, int channels)
    {
        byte[] ogg = EncodeTone(rate, channels, 1.5);
        using AudioSampleReader reader = AudioSampleReader.Open(ogg, "tone");
        Assert.Equal((channels, rate), (reader.Channels, reader.SampleRate));
        short[] samples = reader.ReadAll();

        // For the stereo row this is 132300 samples, give or take two frames.
        Assert.Equal(rate * 1.5 * channels, samples.Length, tolerance: channels * 2);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        // The RMS of a sine is its peak over the square root of 2, here about 11314. Loudness is
        // compared, not single samples, because Vorbis is lossy.
        Assert.InRange(rms, 16000 / Math.Sqrt(2) * 0.9, 16000 / Math.Sqrt(2) * 1.1);
        Assert.Equal(new AudioClip(ogg, "tone").Info.Frames, samples.Length / channels);

        reader.Rewind();
        Assert.Equal(samples[..1000], reader.ReadAll()[..1000]);
    }

    [Fact]
    public void A_damaged_vorbis_stream_is_refused_with_its_name()
    {
        byte[] ogg = EncodeTone(22050, 1, 0.5);
        // The "OggS" mark at the start survives, so the data is still recognisable as Ogg, but the
        // end of the identification header is wiped.
        Array.Clear(ogg, 40, 40);
        // Opening and reading are both inside, so the damage may surface in either.
        var e = Record.Exception(() =>
        {
            using AudioSampleReader reader = AudioSampleReader.Open(ogg, "broken");
            reader.ReadAll();
        });
        Assert.IsType<InvalidDataException>(e);
        Assert.Contains("'broken'", e.Message, StringComparison.Ordinal);
    }
}
