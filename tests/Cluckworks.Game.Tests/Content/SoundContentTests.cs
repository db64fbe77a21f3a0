/*
 * Decodes the shipped WAV files into samples between −1 and 1 and measures them. ReadWav does the
 * decoding and also enforces the format, 16-bit mono, so one sample is one moment in time and a
 * length divided by the rate gives seconds. The effects are judged by length, peak, loudness and
 * last sample, the music by length, peak and how its end meets its start.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The shipped sounds: every effect is short, audible and unclipped, and the music loops without a click.</summary>
public sealed class SoundContentTests
{
    private static float[] ReadWav(string path, out int rate)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        r.ReadInt32();
        Assert.Equal("WAVE", new string(r.ReadChars(4)));
        rate = 0;
        int bits = 0, channels = 0;
        // Walks the chunks by id and size, skipping unknown ones. The fmt chunk must come before
        // data: with the order reversed, bits is still 0 and the assertion fails.
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // A plain fmt chunk has 16 bytes, all read by now; a longer one has its extension
                // skipped here.
                r.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                Assert.Equal(16, bits);
                Assert.Equal(1, channels);
                var samples = new float[size / 2];
                // Dividing by 32768 maps −32768 to −1 and 16384 to 0.5.
                for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32768f;
                return samples;
            }
            else r.ReadBytes(size);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }

    private static string SoundFile(string name) => Path.Combine(GameFixture.ContentRoot, "Sound", name + ".wav");

    [Fact]
    public void EveryEffectIsShortAudibleAndUnclipped()
    {
        Assert.True(File.Exists(Path.Combine(GameFixture.ContentRoot, "Sound", "LICENSE.txt")));
        foreach (var name in SoundName.Effects)
        {
            var x = ReadWav(SoundFile(name), out int rate);
            double seconds = x.Length / (double)rate;
            Assert.InRange(seconds, 0.02, 2.0);
            float peak = x.Max(MathF.Abs);
            // The root mean square measures loudness over the whole clip, so a single loud click
            // in silence does not pass as audible.
            double rms = Math.Sqrt(x.Average(v => (double)v * v));
            Assert.True(peak < 0.95f, $"{name} peaks at {peak}");
            Assert.True(rms > 0.03, $"{name} is nearly silent (rms {rms})");
            // Clips end at rest, so cutting one off never clicks.
            Assert.True(MathF.Abs(x[^1]) < 0.01f, $"{name} ends at {x[^1]}");
        }
    }

    [Fact]
    public void TheMusicLoopsWithoutAClickAtItsSeam()
    {
        var x = ReadWav(SoundFile(SoundName.Music), out int rate);
        Assert.InRange(x.Length / (double)rate, 20, 60);
        Assert.True(x.Max(MathF.Abs) < 0.95f);
        // Across the seam the wave moves no more than it does between neighbouring samples anywhere inside.
        float largestStep = 0;
        for (int i = 1; i < x.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(x[i] - x[i - 1]));
        // Looping puts the first sample right after the last, so this is the step heard at the
        // wrap.
        float seam = MathF.Abs(x[0] - x[^1]);
        Assert.True(seam <= largestStep, $"seam step {seam}, largest inside {largestStep}");
        // And the seam is not silent padding: the music plays through it.
        Assert.True(x.Take(rate / 10).Max(MathF.Abs) > 0.02f);
        // A tenth of a second at each end is checked, 4410 samples at a rate of 44100.
        Assert.True(x.TakeLast(rate / 10).Max(MathF.Abs) > 0.02f);
    }
}
