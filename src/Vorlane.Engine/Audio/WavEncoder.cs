/*
 * Builds the whole WAV image in memory: a fixed 44-byte header, then the samples. The array
 * overload sizes a buffer and passes it to the span overload, which can equally fill native
 * memory. WriteSamples also serves callers that want bare PCM with no header.
 */
using System.Buffers.Binary;

namespace vorlane.engine;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file image (what the sound device streams music from).</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[HeaderSize + clip.Samples.Length * 2];
        Encode(clip, bytes);
        return bytes;
    }

    /// <summary>Fills <paramref name="into"/>, which must hold <see cref="HeaderSize"/> + 2 bytes per sample.</summary>
    public static void Encode(AudioClip clip, Span<byte> into)
    {
        int dataBytes = clip.Samples.Length * 2;
        if (into.Length < HeaderSize + dataBytes) throw new ArgumentException("buffer too small", nameof(into));
        WriteTag(into, 0, "RIFF");
        // The RIFF size leaves out the first 8 bytes, so 100 samples give 200 data bytes and 236
        // here, in a 244-byte image.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        WriteTag(into, 8, "WAVE");
        WriteTag(into, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        WriteTag(into, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        WriteSamples(clip.Samples, into[HeaderSize..]);
    }

    /// <summary>Converts float samples in [-1, 1] to little-endian 16-bit integers.</summary>
    public static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, 1.5 would scale to about 49150, past the range of a short; with
            // it, results stay within -32767 to 32767.
            float s = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)MathF.Round(s * 32767f));
        }
    }

    static void WriteTag(Span<byte> into, int at, string tag)
    {
        // Reads exactly four characters, hence the trailing space in "fmt "; a shorter tag would
        // throw.
        for (int i = 0; i < 4; i++) into[at + i] = (byte)tag[i];
    }
}
