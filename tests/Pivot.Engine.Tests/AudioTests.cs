/*
 * Checks that a clip takes its length, frame count and channels from the WAV header, that damaged
 * files are refused with an error naming them, and that playback follows game time. Wav builds the
 * bytes in memory. One test hands them straight to AudioClip.ReadWav, while the resource tests
 * write them under a content root and load them through a Runtime of their own. The playback test
 * needs no file, only a clip of a stated length.
 */
using System.Buffers.Binary;
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class AudioTests
{
    /// <summary>A WAV file's bytes: RIFF header, an extra chunk of odd length, "fmt ", then "data".</summary>
    internal static byte[] Wav(int sampleRate, int channels, int bits, int frames)
    {
        // A block is one frame across the channels: 2 channels of 16 bits make 4 bytes, so 11025
        // frames take 44100 bytes.
        int block = channels * bits / 8, data = frames * block;
        using var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(0); bw.Write("WAVE"u8);
        // RIFF pads chunks to an even length, so a reader that skips only the declared 3 bytes
        // would look for "fmt " one byte early.
        bw.Write("LIST"u8); bw.Write(3); bw.Write(new byte[4]); // 3 bytes + pad
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)channels);
        bw.Write(sampleRate); bw.Write(sampleRate * block); bw.Write((short)block); bw.Write((short)bits);
        bw.Write("data"u8); bw.Write(data); bw.Write(new byte[data]);
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8-byte header and is known only now, so it replaces the
        // 0 written at the start.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Theory]
    [InlineData(44100, 1, 16, 66150, 1.5f)]
    [InlineData(22050, 2, 16, 11025, 0.5f)]
    [InlineData(8000, 2, 8, 8000, 1f)]
    public void Clip_length_comes_from_the_header(int rate, int channels, int bits, int frames, float seconds)
    {
        var clip = AudioClip.ReadWav(new MemoryStream(Wav(rate, channels, bits, frames)), "x.wav");
        Assert.Equal(seconds, clip.Length, 5);
        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// Pairs text expected in the error with a change to a 2056-byte file: 12 bytes of RIFF header,
    /// 12 of LIST, 24 of fmt, 8 of data header and 2000 of samples. Cutting 2008 bytes removes the
    /// data chunk with its header; cutting 10 leaves 1990 bytes where 2000 are declared. Index 44
    /// is byte 12 of the fmt body, the block size, which becomes 9 instead of 2.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "does not start with a RIFF", b => [.. "RIFX"u8, .. b[4..]] },
        { "no data chunk", b => b[..^(4 + 4 + 1000 * 2)] },
        { "claims", b => b[..^10] },
        { "format is inconsistent", b => { b[12 + 12 + 8 + 12] = 9; return b; } },
        { "does not start with a RIFF", b => b[..6] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_header_is_an_error_naming_the_file(string why, Func<byte[], byte[]> damage)
    {
        using var w = new TestWorld();
        string root = Path.Combine(w.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds", "hit.wav"), damage(Wav(44100, 1, 16, 1000)));
        var rt = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, ContentRoot = root, LogToConsole = false });

        Assert.False(rt.Resources.TryLoad(typeof(AudioClip), "Sounds/hit", out _, out var error));
        Assert.Contains("hit.wav", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void A_wav_resource_loads_through_the_registry()
    {
        using var w = new TestWorld();
        string root = Path.Combine(w.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        File.WriteAllBytes(Path.Combine(root, "Sounds", "ok.wav"), Wav(44100, 1, 16, 44100));
        var rt = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, ContentRoot = root, LogToConsole = false });
        var clip = rt.Resources.Load<AudioClip>("Sounds/ok");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip.Length, 5);
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_in_game_time_and_holds_while_time_stands_still()
    {
        using var w = new TestWorld();
        AudioSource src = null!, looped = null!;
        w.Load("s", _ =>
        {
            src = new SceneObject("a").AddComponent<AudioSource>();
            src.Clip = new AudioClip("c", 0.5f);
            looped = new SceneObject("b").AddComponent<AudioSource>();
            looped.Clip = src.Clip;
            looped.Loop = true;
        });
        w.Host.FrameTime = 0.1f;
        src.Play();
        looped.Play();
        // Four frames of 0.1 s reach 0.4 s of the 0.5 s clip. The 20 frames at time scale 0 add
        // nothing, so one more frame ends it.
        w.Host.RunFrames(4);
        Assert.True(src.IsPlaying);
        w.Runtime.Time.TimeScale = 0;
        w.Host.RunFrames(20);
        Assert.True(src.IsPlaying);
        w.Runtime.Time.TimeScale = 1;
        w.Host.RunFrames(1);
        Assert.False(src.IsPlaying);
        Assert.True(looped.IsPlaying);
        // Switching the object off stops even a looping source, and switching it on again does not
        // resume it.
        looped.SceneObject.SetActive(false);
        looped.SceneObject.SetActive(true);
        Assert.False(looped.IsPlaying);
    }
}
