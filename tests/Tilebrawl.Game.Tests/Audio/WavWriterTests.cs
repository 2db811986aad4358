/*
 * Writes a seven-sample clip to memory and reads the bytes back at fixed offsets: first the
 * 44-byte header, then the little-endian samples.
 */
using System.Buffers.Binary;
using System.Text;
using Tilebrawl.Game.Audio;

namespace Tilebrawl.Game.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_16_bit_mono_wave_with_clamped_samples()
    {
        var clip = new SynthClip("t", [0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -1.5f], 22050);
        var stream = new MemoryStream();
        WavWriter.Write(clip, stream);
        byte[] b = stream.ToArray();

        Assert.Equal(44 + 7 * 2, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size itself: 58 − 8 = 50
        // here.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));     // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));

        short[] pcm = new short[7];
        for (int i = 0; i < 7; i++)
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        // Out-of-range input is clamped, never wrapped to the opposite sign.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767 }, pcm);
    }
}
