using System.Buffers.Binary;

namespace Zephrin.Engine;

/// <summary>Encodes float PCM (-1..1) as a 16-bit PCM WAV file: for the sound device's music
/// streams and for the art tool's sound files.</summary>
public static class WavEncoder
{
    const int HeaderBytes = 44;

    /// <summary>The size in bytes of the WAV file of <paramref name="sampleCount"/> samples.</summary>
    public static int ByteCount(int sampleCount) => HeaderBytes + sampleCount * 2;

    /// <summary>A new WAV file of interleaved samples (-1..1, clamped) at
    /// <paramref name="sampleRate"/> frames a second and <paramref name="channels"/>
    /// channels.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        var bytes = new byte[ByteCount(samples.Length)];
        Encode16(samples, sampleRate, channels, bytes);
        return bytes;
    }

    /// <summary>Writes the WAV file into <paramref name="into"/>, which holds at least <see cref="ByteCount"/> bytes.</summary>
    public static void Encode16(ReadOnlySpan<float> samples, int sampleRate, int channels, Span<byte> into)
    {
        var dataBytes = samples.Length * 2;
        if (into.Length < HeaderBytes + dataBytes) throw new ArgumentException("the buffer is too small for the WAV file", nameof(into));
        "RIFF"u8.CopyTo(into);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        var pcm = into[HeaderBytes..];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
    }
}
