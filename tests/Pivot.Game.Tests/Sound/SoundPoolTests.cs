/*
 * Checks the sound pool kept by SoundEffectControl: which object a request gets, when it comes
 * free and which requests are refused. Controller() loads a scene with a controller wired to three
 * test clips, then steps one frame, which is when the fifty pooled objects are made. Pool and
 * Index read the controller's fields by name, and some tests set Currindex the same way to choose
 * where a search starts. An active object is a busy one, so activity is both how slots are
 * occupied and how results are read. Except in the shipped level test, a frame lasts 0.1 s, so
 * clip lengths become whole frame counts.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class SoundPoolTests : IDisposable
{
    private readonly GameWorld world = new(contentRoot: DataPaths.FindContentRoot());
    /// <summary>
    /// The position in this table is the number passed to PlaySound. At 0.1 s a frame the clips
    /// last 5, 15 and 20 frames.
    /// </summary>
    private readonly AudioClip[] clips = [new("short", 0.5f), new("long", 1.5f), new("loop", 2f)];

    public void Dispose() => world.Dispose();

    /// <summary>A scene whose controller has the three clips above and the shipped sound object template; the pool is filled unless asked not to.</summary>
    private SoundEffectControl Controller(bool fill = true)
    {
        world.Host.FrameTime = 0.1f;
        SoundEffectControl control = null!;
        Assert.True(world.Runtime.LoadSceneNow("sounds", _ =>
        {
            control = new SceneObject("SoundEffectControl").AddComponent<SoundEffectControl>();
            // The fields are set while the scene is being built, before the first frame, because
            // that frame clones the template to fill the pool.
            GameWorld.Set(control, "AllSounds", clips);
            GameWorld.Set(control, "SoundTemplate", world.Runtime.Resources.Load<SceneObject>("Prefabs/SoundObject"));
        }));
        // Loading alone leaves the pool empty. Tests that pass false act in the gap before this
        // frame.
        if (fill) world.Host.Step();
        return control;
    }

    /// <summary>
    /// This is the controller's live list, so a reference taken earlier also shows objects added
    /// later; copy it to compare before and after.
    /// </summary>
    private static List<SceneObject> Pool(SoundEffectControl c) => GameWorld.Get<List<SceneObject>>(c, "SoundPool");
    private static int Index(SoundEffectControl c) => GameWorld.Get<int>(c, "Currindex");
    private static AudioSource Source(SceneObject o) => o.GetComponent<AudioSource>()!;

    [Fact]
    public void The_first_frame_fills_the_pool_with_fifty_free_children_of_the_controller()
    {
        var c = Controller();
        var pool = Pool(c);
        Assert.Equal(50, pool.Count);
        Assert.All(pool, o => Assert.False(o.ActiveInHierarchy));
        Assert.All(pool, o => Assert.Same(c.Transform, o.Transform.Parent));
        Assert.All(pool, o => Assert.NotNull(o.GetComponent<AudioSource>()));
        Assert.Same(c, SoundEffectControl.Instance);
    }

    [Fact]
    public void Requests_with_every_object_free_go_through_the_pool_in_order()
    {
        var c = Controller();
        var pool = Pool(c);
        var got = Enumerable.Range(0, 3).Select(_ => c.PlaySound(0, Vec3.Zero, 1f)).ToArray();
        // The index starts at 0 and moves one past each object handed out, so three requests take
        // slots 0, 1 and 2 and leave it at 3.
        Assert.Equal(pool[..3], got);
        Assert.Equal(3, Index(c));
    }

    /// <summary>
    /// The columns are the busy slots, the index before, the slot expected and the index after. In
    /// the last row the search runs from 20 to 49, goes on from 0 and stops at 10, leaving 11. The
    /// third row shows that the index only wraps to 0 and doesn't look ahead: slot 0 is busy, and
    /// the next search has to skip it.
    /// </summary>
    [Theory]
    [InlineData("", 49, 49, 0)] // wraps after the last one
    [InlineData("3-5", 3, 6, 7)] // skips the busy ones
    [InlineData("0-2", 49, 49, 0)]
    [InlineData("0-49 but 10", 20, 10, 11)] // searches round past the end
    public void A_request_takes_the_first_free_object_from_the_index_and_moves_the_index_past_it(string busy, int index, int expected, int next)
    {
        var c = Controller();
        var pool = Pool(c);
        foreach (int i in Busy(busy)) pool[i].SetActive(true);
        GameWorld.Set(c, "Currindex", index);
        Assert.Same(pool[expected], c.PlaySound(1, Vec3.Zero, 1f));
        Assert.Equal(next, Index(c));
        Assert.Equal(50, pool.Count);
    }

    /// <summary>
    /// Both ends of a range count: "3-5" becomes Range(3, 5 - 3 + 1), which is 3, 4, 5. "0-49 but
    /// 10" is that range without slot 10, and the empty text means no busy slots.
    /// </summary>
    private static IEnumerable<int> Busy(string slots)
    {
        if (slots == "") return [];
        var parts = slots.Split(" but ");
        var range = parts[0].Split('-').Select(int.Parse).ToArray();
        var all = Enumerable.Range(range[0], range[1] - range[0] + 1);
        return parts.Length > 1 ? all.Except([int.Parse(parts[1])]) : all;
    }

    [Fact]
    public void With_every_object_busy_a_request_clones_one_more_and_leaves_the_index()
    {
        var c = Controller();
        var pool = Pool(c);
        // A copy is needed because the request below adds its clone to the live list.
        var first = pool.ToArray();
        foreach (var o in first) o.SetActive(true);
        // Any value other than 0 would do; finding 17 again shows that growing the pool doesn't
        // touch the index.
        GameWorld.Set(c, "Currindex", 17);

        var made = c.PlaySound(0, Vec3.Zero, 1f)!;
        Assert.DoesNotContain(made, first);
        Assert.Equal(51, pool.Count);
        Assert.Same(made, pool[50]);
        Assert.Same(c.Transform, made.Transform.Parent);
        Assert.True(made.ActiveInHierarchy);
        Assert.Equal(17, Index(c));

        // The first clone is still playing, so all 51 objects are busy and the pool has to grow
        // again.
        var again = c.PlaySound(0, Vec3.Zero, 1f);
        Assert.Equal(52, pool.Count);
        Assert.Same(pool[51], again);
        Assert.Equal(17, Index(c));
    }

    [Fact]
    public void A_request_before_the_first_frame_grows_the_empty_pool_by_one_and_the_fifty_follow()
    {
        var c = Controller(fill: false);
        var early = c.PlaySound(0, Vec3.Zero, 1f);
        Assert.Single(Pool(c));
        // The first frame adds fifty objects whatever is already there, rather than topping the
        // pool up to fifty, and the early clone keeps slot 0.
        world.Host.Step();
        Assert.Equal(51, Pool(c).Count);
        Assert.Same(early, Pool(c)[0]);
    }

    [Fact]
    public void A_one_shot_places_and_plays_its_object_and_frees_it_after_the_clips_length_in_game_time()
    {
        var c = Controller();
        var o = c.PlaySound(1, new Vec3(4, 5, 6), 0.25f)!;
        var s = Source(o);
        Assert.Equal(new Vec3(4, 5, 6), o.Transform.Position);
        Assert.Same(clips[1], s.Clip);
        Assert.Equal(0.25f, s.Volume);
        Assert.False(s.Loop);
        Assert.True(s.IsPlaying);

        world.Host.RunFrames(14); // 1.4 s of the clip's 1.5 s
        Assert.True(o.ActiveInHierarchy);
        // The fifteenth frame reaches 1.5 s, the clip's whole length.
        world.Host.RunFrames(1);
        Assert.False(o.ActiveInHierarchy);

        var held = c.PlaySound(1, Vec3.Zero, 1f)!;
        world.Runtime.Time.TimeScale = 0f;
        world.Host.RunFrames(100); // ten seconds of real time, none of game time
        Assert.True(held.ActiveInHierarchy);
        world.Runtime.Time.TimeScale = 1f;
        // Game time stood still at scale 0, so nothing of the clip was used up and it still needs
        // its full fifteen frames.
        world.Host.RunFrames(15);
        Assert.False(held.ActiveInHierarchy);
    }

    /// <summary>
    /// The table holds numbers 0 to 2, so these are the first one past the end, one below the
    /// start, and the largest int, which would wrap if a range check added to it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_number_outside_the_clip_table_is_refused_and_takes_nothing_from_the_pool(int number)
    {
        var c = Controller();
        Assert.Null(c.PlaySound(number, Vec3.Zero, 1f));
        Assert.Null(c.PlayLoopSound(number, Vec3.Zero, 1f));
        Assert.Equal(50, Pool(c).Count);
        Assert.All(Pool(c), o => Assert.False(o.ActiveInHierarchy));
        // An unmoved index shows that the number is checked before an object is looked for.
        Assert.Equal(0, Index(c));
    }

    [Fact]
    public void An_empty_slot_in_the_clip_table_is_refused_like_a_missing_number()
    {
        var c = Controller();
        // Number 1 is inside this table but has no clip, so a range check alone would let it
        // through.
        GameWorld.Set(c, "AllSounds", new AudioClip?[] { clips[0], null });
        Assert.Null(c.PlaySound(1, Vec3.Zero, 1f));
        Assert.All(Pool(c), o => Assert.False(o.ActiveInHierarchy));
        world.Host.RunFrames(3);
        Assert.Empty(world.Logs.Problems);
    }

    [Fact]
    public void A_loop_stays_busy_until_closed_and_its_object_then_plays_one_shots_unlooped()
    {
        var c = Controller();
        var o = c.PlayLoopSound(2, new Vec3(0, 1, 0), 0.5f)!;
        Assert.True(Source(o).Loop);
        world.Host.RunFrames(100); // five times the clip's length
        Assert.True(o.ActiveInHierarchy);
        Assert.True(Source(o).IsPlaying);

        // A loop has no end of its own, so its object is freed only by this call, which has to
        // stop the source and clear Loop as well as deactivate the object.
        c.CloseLoopSound(o);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(Source(o).Loop);
        Assert.False(Source(o).IsPlaying);
        c.CloseLoopSound(null); // nothing to close

        // Points the search at the object just closed, so the next request reuses it. If Loop were
        // still set, that one-shot would repeat.
        GameWorld.Set(c, "Currindex", Pool(c).IndexOf(o));
        Assert.Same(o, c.PlaySound(0, Vec3.Zero, 1f));
        Assert.False(Source(o).Loop);
        world.Host.RunFrames(5);
        Assert.False(o.ActiveInHierarchy);
    }

    /// <summary>
    /// A clip of -1 means that nothing may play. The clip table does have an entry 2, so the last
    /// row also shows that a kind without a sound isn't simply passed on as a clip number.
    /// </summary>
    [Theory]
    [InlineData(Kinds.item, 0)]
    [InlineData(Kinds.fruit, 1)]
    [InlineData((Kinds)2, -1)]
    public void PlaySoundBykind_plays_its_kinds_clip_where_it_is_at_full_volume(Kinds kind, int clip)
    {
        var c = Controller();
        var item = new SceneObject("Melon");
        item.Transform.Position = new Vec3(1, 2, 3);
        item.AddComponent<PlaySoundBykind>().kind = kind;
        // The component is never handed the controller, so it has to reach the one in the loaded
        // scene by itself.
        item.GetComponent<PlaySoundBykind>()!.PlaySound();

        var busy = Pool(c).Where(o => o.ActiveInHierarchy).ToList();
        if (clip < 0)
        {
            Assert.Empty(busy);
            return;
        }
        var o = Assert.Single(busy);
        Assert.Equal(new Vec3(1, 2, 3), o.Transform.Position);
        Assert.Same(clips[clip], Source(o).Clip);
        Assert.Equal(1f, Source(o).Volume);
    }

    [Fact]
    public void Without_a_controller_Instance_makes_one_bare_controller_that_refuses_every_request()
    {
        world.Host.FrameTime = 0.1f;
        Assert.True(world.Runtime.LoadSceneNow("quiet", _ => { }));
        // With no controller in the scene, reading Instance creates one. The next read must return
        // the same one, or each caller would get a pool of its own.
        var made = SoundEffectControl.Instance;
        Assert.Equal("SoundEffectControl", made.SceneObject.Name);
        Assert.Same(made, SoundEffectControl.Instance);
        Assert.Single(world.Runtime.FindObjectsOfType<SoundEffectControl>());

        Assert.Null(made.PlaySound(0, Vec3.Zero, 1f));
        Assert.Null(made.PlayLoopSound(2, Vec3.Zero, 1f));
        // This controller has neither clips nor a template, so even its first frames add nothing
        // to the pool, and they must pass without a logged problem.
        world.Host.RunFrames(2);
        Assert.Empty(Pool(made));
        Assert.Empty(world.Logs.Problems);
    }

    [Fact]
    public void A_new_scenes_controller_takes_over_and_a_second_one_in_the_same_scene_does_not()
    {
        var first = Controller();
        // A later controller in the same scene stays alive but doesn't replace the first as
        // Instance.
        var second = new SceneObject("Another").AddComponent<SoundEffectControl>();
        Assert.Same(first, SoundEffectControl.Instance);
        Assert.False(second.IsDestroyed);

        // Loading another scene destroys the first controller, so Instance must not hold on to it.
        var next = Controller();
        Assert.True(first.IsDestroyed);
        Assert.Same(next, SoundEffectControl.Instance);
    }

    [Fact]
    public void Desstorobj_plays_the_objects_sound_and_destroys_it_at_the_end_of_the_frame_or_after_the_delay()
    {
        var c = Controller();
        var item = new SceneObject("Crate");
        item.AddComponent<PlaySoundBykind>().kind = Kinds.item;
        // A cut into two pieces removes the item once per piece: two sounds, one removal.
        GameManager.Desstorobj(item, 0);
        GameManager.Desstorobj(item, 0);
        Assert.Equal(2, Pool(c).Count(o => o.ActiveInHierarchy && Source(o).Clip == clips[0]));
        // With a delay of 0 the item lives until the frame ends, which is why the second call
        // above still found it and played its sound.
        Assert.False(item.IsDestroyed);
        world.Host.Step();
        Assert.True(item.IsDestroyed);

        var later = new SceneObject("Plain");
        GameManager.Desstorobj(later, 1f);
        // The two earlier sounds are one frame into their five, so the count stays at 2 only if
        // the plain object adds none.
        Assert.Equal(2, Pool(c).Count(o => o.ActiveInHierarchy)); // no sound of its own
        // One second is ten frames of 0.1 s: the object outlives nine and goes on the tenth.
        world.Host.RunFrames(9);
        Assert.False(later.IsDestroyed);
        world.Host.RunFrames(1);
        Assert.True(later.IsDestroyed);

        // Assert.Throws wants exactly this type, so a subclass such as ArgumentNullException would
        // fail here. The second call passes an object that is already destroyed.
        Assert.Throws<ArgumentException>(() => GameManager.Desstorobj(null!, 0));
        Assert.Throws<ArgumentException>(() => GameManager.Desstorobj(later, 0));
    }

    [Fact]
    public void A_sound_template_without_an_audio_source_is_an_error_naming_the_object_and_takes_nothing()
    {
        // The pool is left unfilled so that the template can be swapped before anything is cloned
        // from it.
        var c = Controller(fill: false);
        var bare = new SceneObject("Silent");
        bare.SetActive(false);
        GameWorld.Set(c, "SoundTemplate", bare);
        var e = Assert.Throws<InvalidOperationException>(() => c.PlaySound(0, Vec3.Zero, 1f));
        // The path in the message is that of the clone, which sits under the controller and bears
        // the template's name.
        Assert.Contains("SoundEffectControl/Silent", e.Message);
        Assert.Contains("AudioSource", e.Message);
        Assert.All(Pool(c), o => Assert.False(o.ActiveInHierarchy));
    }

    [Fact]
    public void A_level_with_one_instance_of_the_shipped_controller_plays_the_shipped_clips()
    {
        world.Host.FrameTime = 1f / 60f;
        SceneObject crate = null!, melon = null!;
        world.LoadLevel(extra: _ =>
        {
            // What a level scene adds: { "template": "Prefabs/SoundEffectControl" }.
            SceneObject.Instantiate(world.Runtime.Resources.Load<SceneObject>("Prefabs/SoundEffectControl")!);
            crate = new SceneObject("Crate");
            crate.AddComponent<PlaySoundBykind>().kind = Kinds.item;
            melon = new SceneObject("Melon");
            melon.Transform.Position = new Vec3(2, 0, 5);
            melon.AddComponent<PlaySoundBykind>().kind = Kinds.fruit;
        });
        world.Host.Step();
        var c = SoundEffectControl.Instance;
        Assert.Equal("SoundEffectControl", c.SceneObject.Name);
        Assert.Equal(50, Pool(c).Count);

        GameManager.Desstorobj(crate, 0);
        GameManager.Desstorobj(melon, 0);
        var playing = Pool(c).Where(o => o.ActiveInHierarchy).Select(Source).ToList();
        // Active objects are listed in pool order, which here is the order of the requests: the
        // crate's sound, then the melon's.
        Assert.Equal(["ItemChop", "FruitSquelch"], playing.Select(s => s.Clip!.Name));
        Assert.All(playing, s => Assert.True(s.IsPlaying));
        Assert.Equal(new Vec3(2, 0, 5), playing[1].Transform.Position);

        var grass = c.PlayLoopSound(2, Vec3.Zero, 1f)!;
        Assert.Equal("GrassLoop", Source(grass).Clip!.Name);
        world.Host.RunUntil(() => playing.All(s => !s.SceneObject.ActiveInHierarchy), 120);
        // The clock also counts the frame stepped before the sounds began, and a clip can end part
        // way through a frame. The margin of 0.1 s, six frames at 1/60 s, covers both, and it also
        // requires the melon's sound to be the last to end.
        Assert.InRange(world.Runtime.Time.TimeSinceStart, playing[1].Clip!.Length, playing[1].Clip!.Length + 0.1);
        Assert.True(Source(grass).IsPlaying);
        Assert.Empty(world.Logs.Problems);
    }
}
