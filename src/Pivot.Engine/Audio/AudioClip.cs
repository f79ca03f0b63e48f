using System.Buffers.Binary;

namespace Pivot.Engine;

/// <summary>
/// A sound: its length and format, read from a WAV file's header. The samples stay in the file;
/// the host's audio output reads them from <see cref="FilePath"/> when it plays the clip.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of known length that is not backed by a file (tests, generated sounds).</summary>
    public AudioClip(string name, float lengthSeconds, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Length = lengthSeconds;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = (long)System.Math.Round(lengthSeconds * sampleRate);
    }

    private AudioClip(string name, string path, int sampleRate, int channels, int bits, long frames)
    {
        Name = name;
        FilePath = path;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bits;
        FrameCount = frames;
        Length = (float)((double)frames / sampleRate);
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Bits of one sample; 0 for a clip without a file.</summary>
    public int BitsPerSample { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long FrameCount { get; }

    /// <summary>The WAV file the clip was read from; null for a clip made in code.</summary>
    public string? FilePath { get; }

    /// <summary>Reads the header of a WAV file (PCM or IEEE float, "fmt " then "data" chunks).</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file or its header is damaged; the message names the file.</exception>
    public static AudioClip LoadWav(string path)
    {
        using var stream = File.OpenRead(path);
        return ReadWav(stream, path);
    }

    /// <summary>Reads a WAV header from a stream; <paramref name="path"/> names it in messages and in <see cref="FilePath"/>.</summary>
    public static AudioClip ReadWav(Stream stream, string path)
    {
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(stream, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw Damaged(path, "it does not start with a RIFF/WAVE header");

        int sampleRate = 0, channels = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmtBuffer = stackalloc byte[1024];
        while (ReadExactly(stream, chunk))
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > 1024) throw Damaged(path, $"its format chunk has a bad size ({size})");
                Span<byte> fmt = fmtBuffer[..(int)size];
                if (!ReadExactly(stream, fmt)) throw Damaged(path, "its format chunk is cut short");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag is not (1 or 3 or 0xFFFE)) throw Damaged(path, $"its sample format {tag} is not PCM or float");
                if (channels < 1 || sampleRate <= 0 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                    throw Damaged(path, $"its format is inconsistent ({channels} channels, {sampleRate} Hz, {bits} bits, block {blockAlign})");
                if ((size & 1) != 0) stream.ReadByte();
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Damaged(path, "its data chunk comes before the format chunk");
                long available = stream.CanSeek ? stream.Length - stream.Position : size;
                if (size > available) throw Damaged(path, $"its data chunk claims {size} bytes but {available} follow");
                long frames = size / blockAlign;
                return new AudioClip(Path.GetFileNameWithoutExtension(path), path, sampleRate, channels, bits, frames);
            }
            else
            {
                long skip = size + (size & 1);
                if (stream.CanSeek)
                {
                    if (stream.Position + skip > stream.Length) break;
                    stream.Seek(skip, SeekOrigin.Current);
                }
                else
                {
                    for (long i = 0; i < skip; i++)
                        if (stream.ReadByte() < 0) break;
                }
            }
        }
        throw Damaged(path, haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    private static bool ReadExactly(Stream s, Span<byte> buffer)
    {
        int read = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return read == buffer.Length;
    }

    private static InvalidDataException Damaged(string path, string why) =>
        new($"'{path}' is not a usable WAV file: {why}");
}
