namespace Pivot.Engine;

/// <summary>
/// Plays a clip at its object. Whether it is playing follows elapsed game time (the clip's
/// length, or for ever when looping), so play-and-wait logic behaves the same with a real audio
/// device, without one, and headless. The host's audio output follows <see cref="PlayCount"/>
/// and <see cref="IsPlaying"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? clip;
    [Serialized] private float volume = 1f;
    [Serialized] private bool loop;
    [Serialized] private bool playOnCreate;

    private bool playing;
    private double startedAt;

    /// <summary>The clip played. Default none.</summary>
    public AudioClip? Clip { get => clip; set => clip = value; }

    /// <summary>Loudness 0..1. Default 1.</summary>
    public float Volume { get => volume; set => volume = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>Repeat the clip until stopped. Default false.</summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Starts playing when the component is created. Default false.</summary>
    public bool PlayOnCreate { get => playOnCreate; set => playOnCreate = value; }

    /// <summary>Counts the calls to <see cref="Play"/>; a host starts the sound again when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Game seconds since the last <see cref="Play"/> (0 when stopped).</summary>
    public float PlaybackTime => playing ? (float)(OwnerRuntime.Time.FrameTime - startedAt) : 0f;

    /// <summary>
    /// True from <see cref="Play"/> until the clip's length has passed in game time (always while
    /// looping), unless stopped, or the object deactivated or destroyed.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing || clip is null || IsDestroyed || !IsActiveAndEnabled) return false;
            if (loop) return true;
            return OwnerRuntime.Time.FrameTime - startedAt < clip.Length;
        }
    }

    /// <summary>Plays the clip from its start (does nothing without a clip).</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        if (clip is null) return;
        playing = true;
        startedAt = OwnerRuntime.Time.FrameTime;
        PlayCount++;
    }

    /// <summary>Stops playback.</summary>
    public void Stop() => playing = false;

    internal override void EngineCreated()
    {
        OwnerRuntime.GetSystem<AudioSystem>().Add(this);
        if (playOnCreate) Play();
    }

    internal override void EngineDeactivated() => playing = false;

    internal override void EngineDestroyed()
    {
        playing = false;
        OwnerRuntime.FindSystem<AudioSystem>()?.Remove(this);
    }
}

/// <summary>Keeps the audio sources that exist, for the host's audio output.</summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> sources = [];

    /// <summary>Every audio source that has been created and not destroyed.</summary>
    public ListView<AudioSource> Sources => new(sources);

    /// <summary>Silences the host's output without touching the sources (they keep their timing). Default false.</summary>
    public bool Muted { get; set; }

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);
}
