/*
 * Turns a clip's float samples into a 44-byte header and little-endian 16-bit samples, written
 * front to back so the stream need not seek; the path overload opens a file and delegates to the
 * stream overload.
 */
using System.Buffers.Binary;

namespace Tilebrawl.Game.Audio;

/// <summary>Writes a clip as a 16-bit PCM mono RIFF/WAVE file.</summary>
public static class WavWriter
{
    /// <summary>
    /// The caller still owns the stream: it is neither flushed nor closed here.
    /// </summary>
    public static void Write(SynthClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        int dataBytes = clip.Samples.Length * 2;
        var header = new byte[44];
        Span<byte> h = header;
        "RIFF"u8.CopyTo(h);
        // Counts what follows this field, so 44 − 8 = 36 header bytes plus the data; 100 samples
        // give 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);      // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);       // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);       // block align
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);      // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        output.Write(header);

        // The length must stay even: filled grows by 2 and the flush below tests for equality.
        var block = new byte[8192];
        int filled = 0;
        foreach (float s in clip.Samples)
        {
            // Clamp first: a stray 1.0001 must not wrap round to −32768.
            short v = (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(filled), v);
            filled += 2;
            if (filled == block.Length)
            {
                output.Write(block, 0, filled);
                filled = 0;
            }
        }
        // Writes the remainder: 5000 samples leave 904 after one full block, so 1808 bytes.
        output.Write(block, 0, filled);
    }

    public static void Write(SynthClip clip, string path)
    {
        // Replaces an existing file.
        using var file = File.Create(path);
        Write(clip, file);
    }
}
