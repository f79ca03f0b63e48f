using Pivot.Engine;
using Raylib_cs;

namespace Pivot.Window;

/// <summary>
/// Plays the engine's audio sources through the audio device. When no device can be opened it
/// warns once and stays silent; the sources keep their timing either way, since that is kept by
/// the engine. Without a ready device no audio function is called at all (some crash then).
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// One source's sound on the device. A looping source streams its clip instead, so the wrap
    /// from the last sample to the first happens inside the stream, with no gap between frames.
    /// </summary>
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool Streamed;
        public int PlayCount;
        public AudioClip Clip = null!;
    }

    private readonly bool ready;
    private readonly Logger log;
    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly HashSet<AudioClip> unreadable = [];
    private readonly List<AudioSource> gone = [];
    private bool muted;

    private AudioOutput(bool ready, Logger log)
    {
        this.ready = ready;
        this.log = log;
    }

    /// <summary>Opens the default device, or returns the silent output (with one warning) when there is none.</summary>
    public static AudioOutput Open(Logger log)
    {
        // The device layers report their own failures loudly; one warning of ours says it all.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning("no audio device could be opened; sound is off (game timing is unchanged)");
        return new AudioOutput(ready, log);
    }

    public bool IsReady => ready;

    /// <summary>Starts, stops and adjusts sounds to match the sources after a frame; a muted audio system is heard at volume 0.</summary>
    public void Update(Runtime runtime)
    {
        if (!ready || runtime.FindSystem<AudioSystem>() is not { } system) return;
        if (system.Muted != muted)
        {
            muted = system.Muted;
            Raylib.SetMasterVolume(muted ? 0f : 1f);
        }
        foreach (var src in system.Sources)
        {
            bool playing = src.IsPlaying;
            voices.TryGetValue(src, out var voice);
            if (playing && src.Clip is { } clip && (voice is null || voice.PlayCount != src.PlayCount))
            {
                if (voice is not null && (voice.Clip != clip || voice.Streamed != src.Loop)) { Release(voice); voice = null; voices.Remove(src); }
                voice ??= NewVoice(src, clip);
                if (voice is null) continue;
                voice.PlayCount = src.PlayCount;
                if (voice.Streamed)
                {
                    Raylib.SetMusicVolume(voice.Music, src.Volume);
                    Raylib.StopMusicStream(voice.Music);
                    Raylib.PlayMusicStream(voice.Music);
                    Raylib.UpdateMusicStream(voice.Music);
                }
                else
                {
                    Raylib.SetSoundVolume(voice.Sound, src.Volume);
                    Raylib.PlaySound(voice.Sound);
                }
            }
            else if (voice is { Streamed: true })
            {
                if (!playing) Raylib.StopMusicStream(voice.Music);
                else
                {
                    Raylib.SetMusicVolume(voice.Music, src.Volume);
                    Raylib.UpdateMusicStream(voice.Music);
                }
            }
            else if (voice is not null)
            {
                if (!playing && Raylib.IsSoundPlaying(voice.Sound)) Raylib.StopSound(voice.Sound);
                // The loop flag turned on after a one-shot started: start it again when it ends.
                else if (playing && src.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
                if (playing) Raylib.SetSoundVolume(voice.Sound, src.Volume);
            }
        }
        foreach (var src in voices.Keys)
            if (src.IsDestroyed) gone.Add(src);
        foreach (var src in gone)
        {
            Release(voices[src]);
            voices.Remove(src);
        }
        gone.Clear();
    }

    private Voice? NewVoice(AudioSource src, AudioClip clip)
    {
        if (clip.FilePath is null || unreadable.Contains(clip)) return null;
        if (src.Loop)
        {
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(music))
            {
                unreadable.Add(clip);
                log.Warning($"sound '{clip.FilePath}' could not be loaded for looped playback");
                return null;
            }
            music.Looping = true;
            return voices[src] = new Voice { Music = music, Streamed = true, Clip = clip };
        }
        if (!sounds.TryGetValue(clip, out var baseSound))
        {
            baseSound = Raylib.LoadSound(clip.FilePath);
            if (baseSound.FrameCount == 0)
            {
                unreadable.Add(clip);
                log.Warning($"sound '{clip.FilePath}' could not be loaded for playback");
                return null;
            }
            sounds[clip] = baseSound;
        }
        var voice = new Voice { Sound = Raylib.LoadSoundAlias(baseSound), Clip = clip };
        voices[src] = voice;
        return voice;
    }

    private static void Release(Voice v)
    {
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            return;
        }
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
