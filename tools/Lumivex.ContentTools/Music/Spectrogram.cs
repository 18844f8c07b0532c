/*
 * Decodes an Ogg Vorbis file and draws its spectrum as a PNG, one transform per pixel column.
 * Write fills a window from the first channel and has Fft turn it into frequency bins in place. It
 * then colours the column from the bin magnitudes, so the window must be refilled for the next
 * column.
 */
using System.Numerics;
using Lumivex.ContentTools.Art;
using NVorbis;

namespace Lumivex.ContentTools.Music;

/// <summary>A picture of a piece's spectrum over time (log frequency up, time across), to look a mix over.</summary>
public static class Spectrogram
{
    public static void Write(string ogg, string output, int width = 1600, int height = 500)
    {
        using var reader = new VorbisReader(ogg);
        var samples = new float[reader.TotalSamples * reader.Channels];
        var read = reader.ReadSamples(samples, 0, samples.Length);
        var channels = reader.Channels;
        var frames = read / channels;
        const int size = 4096;
        var canvas = new Canvas(width, height, Rgba.Black);
        var window = new Complex[size];
        for (var column = 0; column < width; column++)
        {
            // Spreads the windows evenly from the first frame to the last full window. The long
            // matters: column 1,599 times ten million frames is beyond an int.
            var start = (long)column * (frames - size) / width;
            for (var i = 0; i < size; i++)
            {
                var s = samples[(start + i) * channels];
                var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
                window[i] = new Complex(s * hann, 0);
            }
            Fft(window);
            for (var y = 0; y < height; y++)
            {
                // 30 Hz at the bottom to 16 kHz at the top, logarithmic
                var f = 30 * Math.Pow(16000 / 30.0, (height - 1 - y) / (double)(height - 1));
                // At 44,100 Hz a bin is about 10.8 Hz wide, so 1,000 Hz falls in bin 92.
                var bin = (int)(f * size / reader.SampleRate);
                var db = 20 * Math.Log10(window[Math.Clamp(bin, 1, size / 2 - 1)].Magnitude + 1e-9);
                var v = (float)Math.Clamp((db + 20) / 70, 0, 1);
                canvas[column, y] = new Rgba(v * v, v, MathF.Sqrt(v) * 0.8f);
            }
        }
        canvas.SavePng(output);
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        // Puts the input in bit-reversed order, which the passes below rely on; with 8 entries, 1
        // swaps with 4. The length must be a power of two.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
