/*
 * Drives the overlay's buttons and images through simulated mouse, touch and key input, without a
 * window. The scene helpers load a canvas and return the world with a list that collects clicks;
 * tests then schedule input for numbered frames with Host.At, run the frames and compare the list.
 * Layout tests skip input and compare computed rectangles. Sizes and positions are in reference
 * pixels, on a screen of 1080 × 1920, while the pointer is given in screen pixels, so on the
 * common 540 × 960 screen every length is halved.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class OverlayTests
{
    /// <summary>A canvas with one 400 × 200 button centred at (540, 960) of the reference screen, on a 540 × 960 screen.</summary>
    private static (TestWorld world, UiButton button, List<string> clicks) ButtonScene()
    {
        var w = new TestWorld();
        w.Runtime.ScreenWidth = 540;
        w.Runtime.ScreenHeight = 960;
        UiButton button = null!;
        var clicks = new List<string>();
        // The callback fills in the button, which is then copied into the returned tuple, so the
        // scene has to be built before Load returns.
        w.Load("ui", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Start");
            o.Transform.SetParent(canvas.Transform);
            button = o.AddComponent<UiButton>();
            button.Size = new Vec2(400, 200);
            button.OnClick.AddListener(() => clicks.Add("click"));
        });
        return (w, button, clicks);
    }

    /// <summary>
    /// Each row gives the press point, the release point and whether a click is due. The 400 × 200
    /// button is halved to 200 × 100 around (270, 480), so (169, 429) misses it by one pixel each
    /// way.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Clicks => new()
    {
        // The button covers x 170..370, y 430..530 of the 540 × 960 screen.
        { "press and release over it", 270, 480, 280, 500, true },
        { "press over it, release elsewhere", 270, 480, 50, 50, false },
        { "press elsewhere, release over it", 50, 50, 270, 480, false },
        { "just outside its corner", 169, 429, 169, 429, false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_clicks_only_when_released_over_it_after_being_pressed_over_it(string _, float px, float py, float rx, float ry, bool fires)
    {
        var (w, _, clicks) = ButtonScene();
        // A variable taken from a tuple cannot be declared with using, so this second name is what
        // disposes the world.
        using var world = w;
        w.Host.At(1, i => { i.MoveMouse(new Vec2(px, py)); i.PressMouse(0); });
        w.Host.At(3, i => { i.MoveMouse(new Vec2(rx, ry)); i.ReleaseMouse(0); });
        w.Host.RunFrames(4);
        // Comparing the whole list also catches a button that clicks twice.
        Assert.Equal(fires ? ["click"] : [], clicks);
    }

    [Fact]
    public void A_button_hidden_between_press_and_release_does_not_click()
    {
        var (w, button, clicks) = ButtonScene();
        using var world = w;
        w.Host.At(1, i => { i.MoveMouse(new Vec2(270, 480)); i.PressMouse(0); });
        // Runs in the frame between press and release. The pointer stays put, so only the hiding
        // can stop the click.
        w.Host.At(2, _ => button.SceneObject.SetActive(false));
        w.Host.At(3, i => i.ReleaseMouse(0));
        w.Host.RunFrames(3);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_over_a_button_clicks_it()
    {
        var (w, _, clicks) = ButtonScene();
        using var world = w;
        w.Host.At(1, i => i.SetTouches([new Touch(3, new Vec2(270, 480), TouchPhase.Began)]));
        // The same touch id ties the end to the beginning. The finger drifts by 5 pixels each way
        // and is still inside the button.
        w.Host.At(2, i => i.SetTouches([new Touch(3, new Vec2(275, 485), TouchPhase.Ended)]));
        w.Host.RunFrames(2);
        Assert.Equal(["click"], clicks);
    }

    /// <summary>Three buttons in a row on a 540 × 960 screen, the middle one primary; each click is noted by name.</summary>
    private static (TestWorld world, UiButton[] buttons, List<string> clicks) RowScene()
    {
        var w = new TestWorld();
        w.Runtime.ScreenWidth = 540;
        w.Runtime.ScreenHeight = 960;
        var buttons = new UiButton[3];
        var clicks = new List<string>();
        w.Load("ui", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            string[] names = ["left", "middle", "right"];
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject(names[i]);
                o.Transform.SetParent(canvas.Transform);
                var b = buttons[i] = o.AddComponent<UiButton>();
                b.Size = new Vec2(200, 100);
                // Offsets from the centre are -300, 0 and 300. At 200 wide, the buttons leave gaps
                // of 100 reference pixels.
                b.Position = new Vec2(-300 + 300 * i, 0);
                b.Primary = i == 1;
                // The click handler needs its own copy: the loop variable is shared by all three
                // handlers and would be 3, past the end of the array, by the time one runs.
                string name = names[i];
                b.OnClick.AddListener(() => clicks.Add(name));
            }
        });
        return (w, buttons, clicks);
    }

    /// <summary>
    /// Right twice goes middle, right, then round to left. Up steps backwards: middle, left, then
    /// round to right. In that row both confirms click right, because a confirm keeps the choice.
    /// </summary>
    public static TheoryData<Key[], string[]> KeyChoices => new()
    {
        // A confirm alone clicks the primary button; nothing shows a choice before the keys make one.
        { [Key.Space], ["middle"] },
        { [Key.Enter], ["middle"] },
        { [Key.GamepadSouth], ["middle"] },
        { [Key.GamepadStart], ["middle"] },
        // Choosing starts from the primary button and wraps around.
        { [Key.Tab, Key.Space], ["right"] },
        { [Key.RightArrow, Key.RightArrow, Key.Enter], ["left"] },
        { [Key.LeftArrow, Key.GamepadSouth], ["left"] },
        { [Key.GamepadUp, Key.GamepadUp, Key.GamepadSouth, Key.Space], ["right", "right"] },
        // Keys that neither choose nor confirm do nothing.
        { [Key.A, Key.R], [] },
    };

    [Theory]
    [MemberData(nameof(KeyChoices))]
    public void The_keys_choose_a_button_and_a_confirm_clicks_the_chosen_or_the_primary_one(Key[] keys, string[] expected)
    {
        var (w, _, clicks) = RowScene();
        using var world = w;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            // Key i goes down in frame 1 + 2i and up in the next, so keys never overlap and each
            // press has its own frame. Two keys use frames 1 to 4, and one more frame runs after
            // them.
            w.Host.At(1 + 2 * i, input => input.PressKey(key));
            w.Host.At(2 + 2 * i, input => input.ReleaseKey(key));
        }
        w.Host.RunFrames(2 * keys.Length + 1);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_chosen_button_is_shown_once_the_keys_choose_passes_over_one_that_cannot_be_clicked_and_is_forgotten_when_hidden()
    {
        var (w, buttons, clicks) = RowScene();
        using var world = w;
        var ui = w.Runtime.GetSystem<UiInput>();
        // Press and release get a frame each, so the same key can be pressed again later. Inside
        // this test the bare name Key now means this function, which is why the key values are
        // written Engine.Key.
        void Key(Key key)
        {
            w.Host.Input.PressKey(key);
            w.Host.Step();
            w.Host.Input.ReleaseKey(key);
            w.Host.Step();
        }
        w.Host.RunFrames(1);
        Assert.Null(ui.Focused);
        // With the right button out of play, one Tab from the middle has to skip it and wrap round
        // to the left.
        buttons[2].Interactable = false;
        Key(Engine.Key.Tab);
        // From the primary (middle) the next one that takes a click is the left one.
        Assert.Same(buttons[0], ui.Focused);
        // Hidden, the choice is forgotten: shown again, a confirm clicks the primary button.
        buttons[0].SceneObject.SetActive(false);
        Assert.Null(ui.Focused);
        w.Host.RunFrames(1);
        buttons[0].SceneObject.SetActive(true);
        Key(Engine.Key.Space);
        Assert.Equal(["middle"], clicks);
        // The pointer ends a choice the keys made.
        Key(Engine.Key.Tab);
        Assert.Same(buttons[0], ui.Focused);
        // The row covers y 455 to 505 on screen, so (5, 5) hits no button: a press on empty space
        // is enough to end the choice.
        w.Host.Input.MoveMouse(new Vec2(5, 5));
        w.Host.Input.PressMouse(0);
        w.Host.Step();
        Assert.Null(ui.Focused);
    }

    /// <summary>
    /// Notes once per frame whether the overlay had used the input by the time behaviours run, so
    /// entry 0 belongs to frame 1.
    /// </summary>
    private sealed class PressWatch : Behaviour
    {
        public readonly List<bool> Used = [];
        protected internal override void OnFrame() => Used.Add(Input.UsedByOverlay);
    }

    [Fact]
    public void A_click_inside_one_frame_clicks_and_the_frame_knows_the_overlay_took_its_press()
    {
        var (w, _, clicks) = ButtonScene();
        using var world = w;
        var watch = new SceneObject("watch").AddComponent<PressWatch>();
        // Press and release both arrive before the frame runs. Code that looked only at the
        // button's final state would see it up and miss the click.
        w.Host.At(1, i => { i.MoveMouse(new Vec2(270, 480)); i.PressMouse(0); i.ReleaseMouse(0); });
        // The second click is spread over two frames, so its press is not yet known to be a click
        // when frame 2 runs, and the watch notes false.
        w.Host.At(2, i => { i.MoveMouse(new Vec2(270, 480)); i.PressMouse(0); });
        w.Host.At(3, i => i.ReleaseMouse(0));
        w.Host.RunFrames(3);
        Assert.Equal(["click", "click"], clicks);
        // Only the click that pressed in the same frame took that frame's press.
        Assert.Equal([true, false, false], watch.Used);
    }

    /// <summary>
    /// The left edge is screen width minus the scaled margin and width: 1080 - 20 - 200 = 860, 540
    /// - 10 - 100 = 430 and 800 - 10 - 100 = 690.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Layouts => new()
    {
        // Screen size → rectangle of a 200 × 100 image anchored to the top right corner with its
        // pivot there, 20 reference pixels in from both edges.
        { 1080, 1920, 860, 20, 200, 100 },
        { 540, 960, 430, 10, 100, 50 },
        // A wider window: scaled by height (0.5), the canvas is wider, the corner stays in the corner.
        { 800, 960, 690, 10, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchored_images_follow_their_corner_and_scale_with_the_screen(int sw, int sh, float x, float y, float width, float height)
    {
        using var w = new TestWorld();
        UiImage image = null!;
        w.Load("ui", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel");
            panel.Transform.SetParent(canvas.Transform);
            var stretch = panel.AddComponent<UiImage>();
            // Anchors at opposite corners with zero extra size make the panel fill the canvas, so
            // the image nested in it still follows the corner of the screen.
            stretch.AnchorMin = Vec2.Zero;
            stretch.AnchorMax = Vec2.One;
            stretch.Size = Vec2.Zero;
            var o = new SceneObject("Corner");
            o.Transform.SetParent(panel.Transform);
            image = o.AddComponent<UiImage>();
            image.Anchor(new Vec2(1, 0));
            image.Pivot = new Vec2(1, 0);
            // Y grows downwards, so from the top right corner this moves 20 left and 20 down.
            image.Position = new Vec2(-20, 20);
            image.Size = new Vec2(200, 100);
        });
        // The screen size is passed in, so no frame has to run and the runtime's own size plays no
        // part.
        Assert.Equal(new Rect(x, y, width, height), image.ScreenRect(sw, sh));
    }
}

/// <summary>
/// Checks that a parent's scale and alpha reach its children, in the computed rectangles and in
/// what the pointer hits.
/// </summary>
public class OverlayScaleTests
{
    [Fact]
    public void Scale_and_alpha_carry_to_everything_under_an_element_and_hit_tests_follow_the_scaled_rectangle()
    {
        using var w = new TestWorld();
        w.Runtime.ScreenWidth = 540;
        w.Runtime.ScreenHeight = 960;
        UiImage panel = null!;
        UiButton button = null!;
        int clicks = 0;
        w.Load("ui", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var p = new SceneObject("Panel");
            p.Transform.SetParent(canvas.Transform);
            panel = p.AddComponent<UiImage>();
            panel.Size = new Vec2(400, 400);
            var b = new SceneObject("Button");
            b.Transform.SetParent(p.Transform);
            button = b.AddComponent<UiButton>();
            button.Size = new Vec2(100, 100);
            button.Position = new Vec2(100, 0);
            button.OnClick.AddListener(() => clicks++);
        });
        // Set after the scene is loaded, so the rectangles below must follow the current values
        // rather than those at loading.
        panel.Scale = 2f;
        panel.Alpha = 0.5f;
        button.Alpha = 0.5f;
        // The panel doubles about its centre (540, 960); the button's centre moves from 100 to 200 right of it.
        Assert.Equal(new Rect(140, 560, 800, 800), panel.ReferenceRect(540, 960));
        // The centre lies at 540 + 2 × 100 = 740 and the size is 2 × 100, so x runs from 640 to
        // 840. Unscaled it would run from 590 to 690.
        Assert.Equal(new Rect(640, 860, 200, 200), button.ReferenceRect(540, 960));
        Assert.Equal(2f, button.EffectiveScale);
        // Alphas multiply down the tree: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, button.EffectiveAlpha);

        // (365, 480) on the 540 × 960 screen is reference (730, 960): outside the unscaled button, inside the grown one.
        w.Host.At(1, i => { i.MoveMouse(new Vec2(365, 480)); i.PressMouse(0); });
        w.Host.At(2, i => i.ReleaseMouse(0));
        w.Host.RunFrames(2);
        Assert.Equal(1, clicks);
    }
}
