/*
 * Checks when the hooks of behaviours run and how frames, scene changes, destruction and the clock
 * affect them. Recorder components append entries such as "Frame:A" to a list that the test owns,
 * and the order of that list is what gets compared. A test builds a scene with TestWorld.Load,
 * sets Host.FrameTime, advances with RunFrames and often clears the list between phases. Small
 * private behaviours act from inside a hook where a test needs something to happen in the middle
 * of a frame.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Log and DisableOnCreate are set after AddComponent, so the creation hook sees them only
    /// inside a scene builder, where creation hooks wait until the builder is done. An object meant
    /// to start inactive is switched off before the component is added, which keeps its creation
    /// hook from running at load.
    /// </summary>
    private static Recorder Add(string name, List<string> log, bool disableOnCreate = false, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Log = log;
        r.DisableOnCreate = disableOnCreate;
        return r;
    }

    [Fact]
    public void Scene_load_runs_every_creation_hook_before_any_first_frame_hook_then_frames_follow_the_stage_order()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Load("s", _ => { Add("A", log); Add("B", log); });
        Assert.Equal(["Create:A", "Create:B"], log);
        log.Clear();

        // The fixed step is 0.02 s by default, so a frame of the same length runs exactly one
        // fixed step and the expected list holds one Fixed entry for each object.
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(1);
        Assert.Equal(["First:A", "First:B", "Fixed:A", "Fixed:B", "Frame:A", "Frame:B", "After:A", "After:B"], log);
    }

    private sealed class Seeker : Behaviour
    {
        public Recorder? Found;
        /// <summary>
        /// A Recorder writes an entry when its creation hook runs, so an empty log on the one found
        /// means that its hook is still to come.
        /// </summary>
        public bool FoundWasCreated;
        protected internal override void OnCreate()
        {
            Found = Runtime.Current.FindObjectOfType<Recorder>();
            FoundWasCreated = Found is not null && Found.Log.Count > 0;
        }
    }

    [Fact]
    public void A_lookup_from_a_creation_hook_finds_a_component_whose_own_creation_hook_has_not_run()
    {
        using var w = new TestWorld();
        Seeker? seeker = null;
        Recorder? target = null;
        w.Load("s", _ =>
        {
            // The seeker is made first so that its creation hook runs before the target's; with
            // the order swapped, FoundWasCreated would be true.
            seeker = new SceneObject("seeker").AddComponent<Seeker>();
            target = Add("target", []);
        });
        Assert.Same(target, seeker!.Found);
        Assert.False(seeker.FoundWasCreated);
    }

    /// <summary>
    /// Disabling a behaviour in its creation hook holds back the first-frame hook too, so three
    /// frames add nothing to the log. Once enabled, it gets First and then the other stages within
    /// the same frame.
    /// </summary>
    [Fact]
    public void A_behaviour_disabled_in_its_creation_hook_starts_in_the_frame_after_it_is_enabled()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Recorder r = null!;
        w.Load("s", _ => r = Add("P", log, disableOnCreate: true));
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(3);
        Assert.Equal(["Create:P"], log);

        r.Enabled = true; // between frames, as a click handler in the previous frame would
        log.Clear();
        w.Host.RunFrames(1);
        Assert.Equal(["First:P", "Fixed:P", "Frame:P", "After:P"], log);
    }

    private sealed class Enabler : Behaviour
    {
        public Behaviour? Target;
        protected internal override void OnFrame()
        {
            // The pattern is false for a null target as well as for one already enabled, so the
            // hook acts once and does nothing after that.
            if (Target is { Enabled: false }) Target.Enabled = true;
        }
    }

    [Fact]
    public void A_behaviour_enabled_during_a_frame_gets_no_hooks_before_its_first_frame_hook_next_frame()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Load("s", _ =>
        {
            // The enabler is made before P and so takes its Frame turn earlier. P is thus enabled
            // before its own place in that stage, and must still get neither Frame nor After until
            // it has had First in the next frame.
            var enabler = new SceneObject("E").AddComponent<Enabler>();
            enabler.Target = Add("P", log, disableOnCreate: true);
        });
        w.Host.FrameTime = 0.02f;
        w.Host.RunFrames(1);
        Assert.Equal(["Create:P"], log); // enabled in Frame, after its own turn would have come: nothing yet
        w.Host.RunFrames(1);
        Assert.Equal(["Create:P", "First:P", "Fixed:P", "Frame:P", "After:P"], log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_first()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Recorder parent = null!, child = null!;
        w.Load("s", _ =>
        {
            parent = Add("Parent", log);
            child = Add("Child", log);
            child.Transform.SetParent(parent.Transform);
        });
        w.Host.RunFrames(1);
        log.Clear();

        // Destroy only marks the object. The frame that follows still runs the hooks of parent and
        // child, and the destroy hooks come after those: child before parent, the reverse of the
        // order in the other stages.
        EngineObject.Destroy(parent.SceneObject);
        Assert.False(parent.IsDestroyed);
        Assert.NotNull(parent.SceneObject.Transform); // still usable until the frame ends
        w.Host.RunFrames(1);
        Assert.Equal(["Frame:Parent", "Frame:Child", "After:Parent", "After:Child", "Destroy:Child", "Destroy:Parent"],
            log.Where(e => !e.StartsWith("Fixed")).ToList());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(parent.Exists());
        // A reference kept after destruction can still be asked IsDestroyed or Exists, but using a
        // member such as Transform throws.
        Assert.Throws<ObjectDestroyedException>(() => parent.Transform);
        Assert.Null(SceneObject.Find("Parent"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var w = new TestWorld();
        Recorder r = null!;
        w.Load("s", _ => r = Add("A", []));
        EngineObject.Destroy(r.SceneObject, 0.5f);
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s delay; the fifth frame reaches it.
        w.Host.FrameTime = 0.1f;
        w.Host.RunFrames(4);
        Assert.True(r.Exists());
        w.Host.RunFrames(1);
        Assert.False(r.Exists());
    }

    [Fact]
    public void Replacing_the_scene_destroys_its_objects_but_not_hidden_ones()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Recorder inScene = null!, hidden = null!;
        w.Load("one", _ =>
        {
            inScene = Add("InScene", log);
            hidden = Add("Hidden", log);
            hidden.SceneObject.MarkHidden();
        });
        w.Host.RunFrames(1);
        // LoadScene swaps the scenes at the end of a frame, unlike LoadSceneNow, so one frame has
        // to run before the new scene can be checked.
        w.Runtime.LoadScene("two", _ => Add("New", log));
        w.Host.RunFrames(1);

        Assert.True(inScene.IsDestroyed);
        Assert.True(hidden.Exists());
        Assert.Contains("Destroy:InScene", log);
        Assert.DoesNotContain("Destroy:Hidden", log);
        Assert.Equal("two", Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("New"));
        Assert.NotNull(SceneObject.Find("Hidden"));
    }

    /// <summary>
    /// Activation runs the creation hook at once, even between frames, while the first-frame hook
    /// waits for the next frame. Switching off and on again must not create the object a second
    /// time.
    /// </summary>
    [Fact]
    public void An_object_that_starts_inactive_is_created_when_first_activated()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Recorder r = null!;
        w.Load("s", _ => r = Add("Sleeper", log, active: false));
        w.Host.RunFrames(2);
        Assert.Empty(log);

        r.SceneObject.SetActive(true);
        Assert.Equal(["Create:Sleeper"], log);
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        w.Host.RunFrames(1);
        Assert.Equal(1, log.Count(e => e == "Create:Sleeper"));
        Assert.Contains("First:Sleeper", log);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_frame_hooks()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Recorder a = null!, b = null!;
        w.Load("s", _ => { a = Add("A", log); b = Add("B", log); });
        w.Host.RunFrames(1);
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        // The list is cleared after both have been switched off, so any entry found later comes
        // from a hook that should not have run.
        log.Clear();
        w.Host.RunFrames(2);
        Assert.Empty(log);
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so Calls shows that the hook is called again in the next
            // frame in spite of the exception.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_hook_that_throws_is_logged_with_its_names_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Thrower t = null!;
        w.Load("s", _ =>
        {
            t = new SceneObject("Bad").AddComponent<Thrower>();
            Add("Good", log);
        });
        w.Host.RunFrames(2);
        Assert.Equal(2, t.Calls);
        Assert.Equal(2, log.Count(e => e == "Frame:Good"));
        // Two frames may log the same text twice, and Distinct folds the repeats into one. The
        // message must name the type, the object and the exception's own text.
        var error = Assert.Single(w.Logs.Messages(LogLevel.Error).Distinct());
        Assert.Contains("Thrower", error);
        Assert.Contains("'Bad'", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_next_frame()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Load("s", _ => { });
        // Two frames of 0.001 s stay far below the fixed step of 0.02 s, so no Fixed entry is
        // expected.
        w.Host.FrameTime = 0.001f;
        w.Host.RunFrames(1);
        var r = new SceneObject("Late").AddComponent<Recorder>();
        r.Log = log;
        Assert.Empty(log); // the list was set after the creation hook ran
        w.Host.RunFrames(1);
        Assert.Equal(["First:Late", "Frame:Late", "After:Late"], log);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_eight_a_frame()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Load("s", _ => Add("A", log));
        // Sixty frames of 1/60 s make one second, which holds 50 fixed steps of 0.02 s. Some
        // frames therefore run no step at all.
        w.Host.FrameTime = 1f / 60f;
        w.Host.RunFrames(60);
        Assert.Equal(50, log.Count(e => e == "Fixed:A"));

        log.Clear();
        w.Host.FrameTime = 5f; // clamped to 1/3 s, which would be 16 steps; only 8 run
        w.Host.RunFrames(1);
        Assert.Equal(8, log.Count(e => e == "Fixed:A"));

        log.Clear();
        // A time scale of 0 stops the fixed steps but not the frames: three frames give three
        // Frame entries and no Fixed entry.
        Time.TimeScale = 0f;
        w.Host.FrameTime = 0.1f;
        w.Host.RunFrames(3);
        Assert.Equal(0, log.Count(e => e == "Fixed:A"));
        Assert.Equal(3, log.Count(e => e == "Frame:A"));
    }

    private sealed class LateDestroyer : Behaviour
    {
        public SceneObject? Target;
        protected internal override void OnFixedStep()
        {
            if (Target is null) return;
            Destroy(Target, 0.1f);
            // Cleared so that the destroy is requested once, in the first fixed step after the
            // test sets the target.
            Target = null;
        }
    }

    /// <summary>
    /// Eight dropped steps are 0.16 s, more than the 0.1 s delay. If the fixed clock stayed that
    /// far behind, a delay counted from it could be over as soon as it was asked for, so the clock
    /// must catch up when steps are dropped.
    /// </summary>
    [Fact]
    public void After_a_frame_that_dropped_steps_a_delay_asked_for_in_a_fixed_step_still_lasts()
    {
        using var w = new TestWorld();
        SceneObject victim = null!;
        LateDestroyer d = null!;
        w.Load("s", _ =>
        {
            victim = new SceneObject("Victim");
            d = new SceneObject("D").AddComponent<LateDestroyer>();
        });
        w.Host.FrameTime = 1f / 3f; // 16 steps of time, 8 run
        w.Host.RunFrames(1);
        Assert.InRange(w.Runtime.Time.FrameTime - w.Runtime.Time.FixedTime, 0, 0.02); // within one step
        d.Target = victim;
        w.Host.FrameTime = 0.02f;
        // Four frames of 0.02 s make 0.08 s, within the delay; two more make 0.12 s, past it.
        w.Host.RunFrames(4);
        Assert.True(victim.Exists());
        w.Host.RunFrames(2);
        Assert.False(victim.Exists());
    }

    private sealed class Labeled : Behaviour
    {
        public List<string> Log = [];
        public string Label = "";
        protected internal override void OnDestroyed() => Log.Add(Label);
    }

    /// <summary>
    /// The components of one object are destroyed in the order they were added, unlike objects in a
    /// hierarchy, where children go before their parents.
    /// </summary>
    [Fact]
    public void An_objects_components_get_their_destroy_hooks_in_creation_order()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        SceneObject o = null!;
        w.Load("s", _ =>
        {
            o = new SceneObject("O");
            foreach (var label in new[] { "first", "second", "third" })
            {
                var c = o.AddComponent<Labeled>();
                c.Log = log;
                c.Label = label;
            }
        });
        EngineObject.Destroy(o);
        w.Host.RunFrames(1);
        Assert.Equal(["first", "second", "third"], log);
    }

    private sealed class SceneSwapper : Behaviour
    {
        protected internal override void OnFrame() => Runtime.Current.LoadSceneNow("other", _ => { });
    }

    /// <summary>
    /// Replacing the scene inside a hook would destroy objects while the frame is still going
    /// through them. The call must therefore fail with a message that points to LoadScene, and the
    /// behaviour after the swapper must still get its turn.
    /// </summary>
    [Fact]
    public void Replacing_the_scene_from_inside_a_hook_is_refused_clearly_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Load("s", _ =>
        {
            new SceneObject("Swapper").AddComponent<SceneSwapper>();
            Add("After", log);
        });
        w.Host.RunFrames(1);
        Assert.Equal("s", Scenes.ActiveName);
        Assert.Contains("Frame:After", log);
        Assert.Contains(w.Logs.Messages(LogLevel.Error), m => m.Contains("LoadScene replaces it at the frame's end"));
    }

    /// <summary>
    /// An exception in the builder must not reach the caller: it becomes a false result and a log
    /// entry that holds the exception's text.
    /// </summary>
    [Fact]
    public void A_scene_whose_builder_fails_is_reported_as_not_loaded()
    {
        using var w = new TestWorld();
        Assert.False(w.Runtime.LoadSceneNow("bad", _ => throw new InvalidOperationException("broken builder")));
        Assert.Contains(w.Logs.Messages(LogLevel.Error), m => m.Contains("broken builder"));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.02f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.02f, -1f)]
    [InlineData(0.02f, float.NaN)]
    public void Clock_settings_that_would_stop_time_for_good_are_refused(float step, float scale)
    {
        var time = new TimeState();
        // Each row has one bad value, and a valid step means that the scale is the bad one. NaN
        // fails both comparisons, so the row with a NaN step goes to the FixedDeltaTime branch as
        // intended.
        if (step is > 0f and < 1f) Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = scale);
        else Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = step);
        // A refused assignment must leave the defaults of 0.02 and 1 in place, so the check comes
        // before the value is stored.
        Assert.Equal((0.02f, 1f), (time.FixedDeltaTime, time.TimeScale));
    }

    /// <summary>
    /// The second argument limits the number of frames: a condition that stays false throws after
    /// 10 instead of looping forever. On success the return value is the number of frames run, here
    /// 3.
    /// </summary>
    [Fact]
    public void RunUntil_turns_a_hang_into_a_failure()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        Assert.Throws<HostTimeoutException>(() => w.Host.RunUntil(() => false, 10));
        int start = Time.FrameCount;
        Assert.Equal(3, w.Host.RunUntil(() => Time.FrameCount == start + 3, 10));
    }
}
