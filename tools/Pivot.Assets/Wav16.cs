/*
 * Builds a whole WAV file in memory, with a 44-byte header at fixed offsets and then the samples,
 * and leaves saving it to the caller.
 */
using System.Buffers.Binary;

namespace Pivot.Assets;

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class Wav16
{
    public const int DefaultRate = 44100;

    /// <summary>The file bytes; samples are clamped to [−1, 1] and rounded to 16 bits.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and length field, so 44 − 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes a second at two bytes a sample: 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamp would let NaN through, so it becomes silence, as do both infinities.
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            // Scaling by 32767 keeps 1 within a short; −1 gives −32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
