/*
 * Wraps an NLayer MpegFile, opened from bytes in memory or from a path, and reads it as
 * interleaved floats. ReadSamples continues from the decoder's current position, which Seek moves;
 * Dispose releases the decoder.
 */
using NLayer;

namespace Lumivex.Utilities;

/// <summary>An MP3 source giving 32-bit float samples.</summary>
public sealed class MpegAudioDecoder : IDisposable
{
    private readonly MpegFile _decoder;

    public MpegAudioDecoder(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _decoder = new MpegFile(new MemoryStream(data, writable: false));
    }

    public MpegAudioDecoder(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        _decoder = new MpegFile(filePath);
    }

    /// <summary>Samples per channel.</summary>
    public long Samples => _decoder.Length / Channels / sizeof(float);

    public int Channels => _decoder.Channels;

    public int SampleRate => _decoder.SampleRate;

    /// <summary>Fills the whole buffer; returns how many values were decoded (the rest is silence).</summary>
    public int ReadSamples(float[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var total = 0;
        // The decoder may deliver less than asked, so reading repeats until the buffer is full or
        // nothing more comes.
        while (total < buffer.Length)
        {
            var read = _decoder.ReadSamples(buffer, total, buffer.Length - total);
            if (read <= 0)
                break;
            total += read;
        }
        Array.Clear(buffer, total, buffer.Length - total);
        return total;
    }

    /// <summary>
    /// The position counts samples per channel: 22050 at 44100 Hz seeks to 0.5 s, which integer
    /// division would cut to 0.
    /// </summary>
    public void Seek(long sample) => _decoder.Time = TimeSpan.FromSeconds((double)sample / SampleRate);

    public void Dispose() => _decoder.Dispose();
}
