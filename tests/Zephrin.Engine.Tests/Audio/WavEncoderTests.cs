/*
 * Checks a 16-bit PCM WAV built from float samples, reading the header fields back at their fixed
 * offsets as little-endian numbers and then the samples from byte 44 on. A second test checks that
 * encoding into a caller's buffer throws when the buffer is one byte short.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zephrin.Engine.Tests.Audio;

public class WavEncoderTests
{
    [Fact]
    public void A_wav_file_has_the_pcm_header_and_clamped_rounded_16_bit_samples()
    {
        // Six values over 2 channels make three interleaved frames; 2 and -3 are out of range to
        // show the clamping.
        var wav = WavEncoder.Encode16(new[] { 0f, 1f, -1f, 0.5f, 2f, -3f }, 22050, 2);
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal(wav.Length, WavEncoder.ByteCount(6));
        var s = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..])); // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(22050 * 2 * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // Both signs scale by 32767, so -1 gives -32767 and not -32768; 0.5 gives 16383.5, which
        // rounds to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 }, pcm);
    }

    [Fact]
    public void Encoding_into_a_buffer_that_is_too_small_is_refused()
    {
        var buffer = new byte[WavEncoder.ByteCount(4) - 1];
        Assert.Throws<ArgumentException>(() => WavEncoder.Encode16(new float[4], 8000, 1, buffer));
    }
}
