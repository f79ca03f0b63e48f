using System.Collections;
using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The scene's sound player: a pool of sound objects cloned from one template, each a child of
/// this object with an <see cref="AudioSource"/>. A free object is an inactive one; a one-shot
/// frees its object after the clip's length in game time, a loop keeps it until
/// <see cref="CloseLoopSound"/>. Clip numbers index <see cref="AllSounds"/>: 0 item, 1 fruit,
/// 2 the grass-cutting loop.
/// </summary>
public class SoundEffectControl : Behaviour
{
    /// <summary>Objects made on the first frame; more are cloned only when every one is busy.</summary>
    public const int PoolSize = 50;

    /// <summary>The clip table; a sound's number is its index.</summary>
    [Serialized] private AudioClip[]? AllSounds;

    /// <summary>The sound object every pooled object is cloned from: an object with an audio source.</summary>
    [Serialized] private SceneObject? SoundTemplate;

    // The current controller: one per runtime (tools and tests run several side by side).
    private static SoundEffectControl? instance
    {
        get => Runtime.CurrentOrNull?.Local<Current>().Value;
        set => Runtime.Current.Local<Current>().Value = value;
    }

    private sealed class Current
    {
        public SoundEffectControl? Value;
    }

    private List<SceneObject> SoundPool = [];

    private int Currindex;

    /// <summary>
    /// The current controller. Without a live one (none yet, or the last one went with its scene),
    /// a bare controller is made on a new object named "SoundEffectControl"; it has no clips and
    /// refuses every request.
    /// </summary>
    public static SoundEffectControl Instance
    {
        get
        {
            if (IsLive(instance)) return instance!;
            var holder = new SceneObject("SoundEffectControl");
            instance = holder.AddComponent<SoundEffectControl>();
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (!IsLive(instance)) instance = this;
        SoundPool = [];
    }

    protected override void OnFirstFrame()
    {
        if (!SoundTemplate.Exists()) return;
        for (int i = 0; i < PoolSize; i++) SoundPool.Add(NewSoundObject());
    }

    /// <summary>
    /// Plays clip <paramref name="SoundIndex"/> once at world position <paramref name="pos"/> with
    /// <paramref name="volume"/> (0..1). The object is free again after the clip's length in game
    /// time. Returns the sound object, or null when the number names no clip or there is no template.
    /// </summary>
    public SceneObject? PlaySound(int SoundIndex, Vec3 pos, float volume)
    {
        var obj = Start(SoundIndex, pos, volume, loop: false);
        if (obj is null) return null;
        var clip = AllSounds![SoundIndex];
        StartSequence(AudioClipCallback(clip, () => obj.SetActive(false)));
        return obj;
    }

    /// <summary>
    /// Plays clip <paramref name="SoundIndex"/> looped at <paramref name="pos"/>; the object stays
    /// busy until <see cref="CloseLoopSound"/>. Returns the sound object, or null as <see cref="PlaySound"/>.
    /// </summary>
    public SceneObject? PlayLoopSound(int SoundIndex, Vec3 pos, float volume) => Start(SoundIndex, pos, volume, loop: true);

    /// <summary>Stops a loop from <see cref="PlayLoopSound"/> and returns its object to the pool (loop flag off); null does nothing.</summary>
    public void CloseLoopSound(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        SourceOf(obj).Loop = false;
        obj.SetActive(false);
    }

    private SceneObject? Start(int index, Vec3 pos, float volume, bool loop)
    {
        // An empty slot in the table is refused like a missing number: there is nothing to time.
        if (AllSounds is null || index < 0 || index >= AllSounds.Length || AllSounds[index] is null) return null;
        if (!SoundTemplate.Exists()) return null;
        var obj = GetSoundobj();
        var source = SourceOf(obj);
        obj.Transform.Position = pos;
        obj.SetActive(true);
        source.Clip = AllSounds[index];
        source.Volume = volume;
        if (loop) source.Loop = true;
        source.Play();
        return obj;
    }

    /// <summary>
    /// A free pooled object, searched from just after the one handed out last; when every one is
    /// busy, a new clone (the start index is then left alone).
    /// </summary>
    private SceneObject GetSoundobj()
    {
        int n = SoundPool.Count;
        for (int k = 0; k < n; k++)
        {
            int j = (k + Currindex) % n;
            if (!SoundPool[j].ActiveInHierarchy)
            {
                Currindex = (j + 1) % n;
                return SoundPool[j];
            }
        }
        var grown = NewSoundObject();
        SoundPool.Add(grown);
        return grown;
    }

    private SceneObject NewSoundObject()
    {
        var obj = SceneObject.Instantiate(SoundTemplate!, Transform);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Waits the clip's length in game time, then calls back.</summary>
    private IEnumerator AudioClipCallback(AudioClip clip, Action callback)
    {
        yield return Wait.Seconds(clip.Length);
        callback();
    }

    private static AudioSource SourceOf(SceneObject obj) =>
        obj.GetComponent<AudioSource>()
        ?? throw new InvalidOperationException($"sound object '{obj.PathName}' has no AudioSource (check the sound template)");

    /// <summary>A controller whose object still exists.</summary>
    private static bool IsLive(SoundEffectControl? c) => c.Exists();
}
