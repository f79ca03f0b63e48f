namespace Pivot.Engine;

/// <summary>
/// The root of a screen overlay. Its UI elements are the <see cref="UiElement"/>s on its object's
/// descendants, laid out in pixels of the 1080×1920 reference screen (origin top left, y down) and
/// scaled to the real screen: the scale is the largest that fits the reference size into the
/// screen, and the canvas covers the whole screen at that scale.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Reference width in pixels.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>Reference height in pixels.</summary>
    public const float ReferenceHeight = 1920f;

    [Serialized] private int sortOrder;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit-tested first. Default 0.</summary>
    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Screen pixels per reference pixel for a screen of this size.</summary>
    public static float ScaleFactor(int screenWidth, int screenHeight) =>
        MathF.Max(1e-6f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));

    /// <summary>
    /// The elements to draw, in drawing order (parents before children, siblings in order): only
    /// those whose objects are active and whose components are enabled.
    /// </summary>
    public void CollectElements(List<UiElement> into)
    {
        into.Clear();
        Collect(Transform, into);

        static void Collect(Transform t, List<UiElement> into)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is UiElement e && e.IsActiveAndEnabled) into.Add(e);
            foreach (var child in t.Children)
                if (child.SceneObject.ActiveInHierarchy) Collect(child, into);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every active, enabled canvas of the
    /// runtime, in drawing order (by <see cref="SortOrder"/>, then scene order).
    /// </summary>
    public static void ActiveCanvases(Runtime runtime, List<Canvas> into)
    {
        runtime.FindObjectsOfType(into);
        into.RemoveAll(static c => !c.IsActiveAndEnabled);
        // Insertion sort: stable (scene order among equal sort orders) and allocation-free; canvases are few.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].sortOrder > c.sortOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }
}

/// <summary>
/// A rectangle of the overlay, placed against its parent element's rectangle (or the canvas):
/// <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are fractions of the parent (0,0 top left,
/// 1,1 bottom right); the element's <see cref="Pivot"/> sits at the anchor point plus
/// <see cref="Position"/>; its size is the anchors' span plus <see cref="Size"/>. Lengths are
/// reference pixels. <see cref="Scale"/> and <see cref="Alpha"/> apply to the element and
/// everything under it, for animations that grow or fade a whole panel.
/// </summary>
public abstract class UiElement : Behaviour
{
    [Serialized] private Vec2 anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vec2 anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vec2 pivot = new(0.5f, 0.5f);
    [Serialized] private Vec2 position;
    [Serialized] private Vec2 size = new(100f, 100f);
    [Serialized] private float scale = 1f;
    [Serialized] private float alpha = 1f;

    /// <summary>Lower anchor as a fraction of the parent rectangle. Default (0.5, 0.5), the centre.</summary>
    public Vec2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    /// <summary>Upper anchor as a fraction of the parent rectangle. Default (0.5, 0.5).</summary>
    public Vec2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    /// <summary>The point of the element (fractions of its own size) that is placed. Default the centre.</summary>
    public Vec2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y down). Default zero.</summary>
    public Vec2 Position { get => position; set => position = value; }

    /// <summary>Size in reference pixels added to the anchors' span. Default 100 × 100.</summary>
    public Vec2 Size { get => size; set => size = value; }

    /// <summary>Grows or shrinks the element and everything under it about its pivot (text too). Default 1.</summary>
    public float Scale { get => scale; set => scale = value; }

    /// <summary>Opacity of the element and everything under it, 0 to 1, multiplying its colours. Default 1.</summary>
    public float Alpha { get => alpha; set => alpha = System.Math.Clamp(value, 0f, 1f); }

    /// <summary>Sets the anchors to one point (fractions of the parent).</summary>
    public void Anchor(Vec2 point)
    {
        anchorMin = point;
        anchorMax = point;
    }

    /// <summary>The rectangle in reference pixels of the canvas (whose size is the screen divided by the scale), after every <see cref="Scale"/> above it.</summary>
    public Rect ReferenceRect(int screenWidth, int screenHeight)
    {
        var (r, s, o) = Place(screenWidth, screenHeight);
        return new Rect(r.X * s + o.X, r.Y * s + o.Y, r.Width * s, r.Height * s);
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect(int screenWidth, int screenHeight)
    {
        float s = Canvas.ScaleFactor(screenWidth, screenHeight);
        var r = ReferenceRect(screenWidth, screenHeight);
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>The product of <see cref="Scale"/> over this element and the elements above it: how much bigger its text is drawn.</summary>
    public float EffectiveScale
    {
        get
        {
            float s = scale;
            for (var up = ParentElement(); up is not null; up = up.ParentElement()) s *= up.scale;
            return s;
        }
    }

    /// <summary>The product of <see cref="Alpha"/> over this element and the elements above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = alpha;
            for (var up = ParentElement(); up is not null; up = up.ParentElement()) a *= up.alpha;
            return a;
        }
    }

    /// <summary>The nearest element above this one, below the canvas; null when the canvas is next.</summary>
    private UiElement? ParentElement()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiElement>() is { } up) return up;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    /// <summary>
    /// The rectangle laid out without any scale, in the unscaled space of the parent, and the
    /// uniform scale and offset that carry that space to the canvas (final = rect × s + o).
    /// </summary>
    private (Rect rect, float s, Vec2 o) Place(int screenWidth, int screenHeight)
    {
        float canvasScale = Canvas.ScaleFactor(screenWidth, screenHeight);
        Rect parent = new(0, 0, screenWidth / canvasScale, screenHeight / canvasScale);
        float ps = 1f;
        Vec2 po = Vec2.Zero;
        if (ParentElement() is { } up) (parent, ps, po) = up.Place(screenWidth, screenHeight);
        Vec2 parentSize = new(parent.Width, parent.Height);
        Vec2 span = (anchorMax - anchorMin) * parentSize;
        Vec2 w = span + size;
        Vec2 anchorPoint = new Vec2(parent.X, parent.Y) + (anchorMin + (anchorMax - anchorMin) * pivot) * parentSize;
        Vec2 pivotPoint = anchorPoint + position;
        Vec2 topLeft = pivotPoint - pivot * w;
        // This element's scale about its pivot, then the parent's mapping.
        return (new Rect(topLeft.X, topLeft.Y, w.X, w.Y), ps * scale, ps * pivotPoint * (1f - scale) + po);
    }
}

/// <summary>
/// A coloured rectangle of the overlay, optionally textured (texture × colour), optionally with
/// rounded corners and a soft drop shadow below it.
/// </summary>
public class UiImage : UiElement
{
    [Serialized] private Rgba color = Rgba.White;
    [Serialized] private Texture? texture;
    [Serialized] private float cornerRadius;
    [Serialized] private float shadow;

    /// <summary>Colour, or the tint of <see cref="Texture"/>. Default white.</summary>
    public Rgba Color { get => color; set => color = value; }

    /// <summary>Image drawn stretched over the rectangle; null draws a plain rectangle. Default null.</summary>
    public Texture? Texture { get => texture; set => texture = value; }

    /// <summary>Radius of the rounded corners in reference pixels (at most half the shorter side); 0 is square. Default 0.</summary>
    public float CornerRadius { get => cornerRadius; set => cornerRadius = value; }

    /// <summary>How far below the rectangle its shadow falls, in reference pixels; 0 draws none. Default 0.</summary>
    public float Shadow { get => shadow; set => shadow = value; }
}

/// <summary>How a line of overlay text sits in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Centred both ways.</summary>
    Center = 0,

    /// <summary>Against the left edge, centred vertically.</summary>
    Left = 1,

    /// <summary>Against the right edge, centred vertically.</summary>
    Right = 2,
}

/// <summary>A line of text in the overlay, placed in its rectangle; it takes no clicks.</summary>
public sealed class UiText : UiElement
{
    [Serialized] private string text = "";
    [Serialized] private Rgba color = Rgba.White;
    [Serialized] private float fontSize = 64f;
    [Serialized] private TextAlign align = TextAlign.Center;
    [Serialized] private float shadow;

    /// <summary>The text shown. Default empty.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Text colour. Default white.</summary>
    public Rgba Color { get => color; set => color = value; }

    /// <summary>Letter height in reference pixels. Default 64.</summary>
    public float FontSize { get => fontSize; set => fontSize = value; }

    /// <summary>Where the line sits in the rectangle. Default centred.</summary>
    public TextAlign Align { get => align; set => align = value; }

    /// <summary>How far below the text a dark copy of it is drawn, in reference pixels, so it reads over any background; 0 draws none. Default 0.</summary>
    public float Shadow { get => shadow; set => shadow = value; }
}

/// <summary>
/// An image with a centred caption that runs <see cref="OnClick"/> when the pointer is released
/// over it after having been pressed over it (primary mouse button or first touch).
/// </summary>
public sealed class UiButton : UiImage
{
    [Serialized] private string text = "";
    [Serialized] private Rgba textColor = Rgba.Black;
    [Serialized] private float fontSize = 64f;
    [Serialized] private bool interactable = true;
    [Serialized] private bool primary;
    [Serialized] private SceneEvent onClick = new();

    /// <summary>Caption. Default empty.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Caption colour. Default black.</summary>
    public Rgba TextColor { get => textColor; set => textColor = value; }

    /// <summary>Caption letter height in reference pixels. Default 64.</summary>
    public float FontSize { get => fontSize; set => fontSize = value; }

    /// <summary>When false the button ignores the pointer. Default true.</summary>
    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The button that a confirm from the keys (Space, Enter, a gamepad's south or start button) clicks while no other has been chosen. Default false.</summary>
    public bool Primary { get => primary; set => primary = value; }

    /// <summary>The click: scene bindings first, then listeners added by code.</summary>
    public SceneEvent OnClick => onClick ??= new SceneEvent();

    /// <summary>Runs the click as if the button had been clicked.</summary>
    public void Click() => OnClick.Invoke();

    internal override void EngineCreated() => OwnerRuntime.GetSystem<UiInput>();
}

/// <summary>
/// Feeds the pointer and the keys to the overlay before the per-frame hooks: a press picks the
/// topmost interactable button under the pointer, a release over that same button clicks it.
/// From the keys, Tab and the arrows (or a gamepad's pad) choose among the buttons shown, and a
/// confirm (Space, Enter, a gamepad's south or start button) clicks the chosen one, or the
/// primary button of the screen while none has been chosen.
/// </summary>
public sealed class UiInput : EngineSystem
{
    private readonly List<UiElement> scratch = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<UiButton> choices = [];
    private UiButton? pressed;
    private UiButton? chosen;
    private int touchId = -1;

    /// <summary>The button under the pointer when it went down, until it is released.</summary>
    public UiButton? Pressed => pressed;

    /// <summary>The button the keys have chosen, shown with a ring; null until the keys choose or confirm, and again once it is hidden or the pointer is used.</summary>
    public UiButton? Focused => chosen is { } b && b.Exists() && b.IsActiveAndEnabled && b.Interactable ? b : null;

    /// <summary>The topmost active, interactable button under a screen point, or null.</summary>
    public UiButton? HitTest(Vec2 screenPoint)
    {
        int w = Runtime.ScreenWidth, h = Runtime.ScreenHeight;
        Canvas.ActiveCanvases(Runtime, canvases);
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            canvases[c].CollectElements(scratch);
            for (int i = scratch.Count - 1; i >= 0; i--)
                if (scratch[i] is UiButton { Interactable: true } b && b.ScreenRect(w, h).Contains(screenPoint)) return b;
        }
        return null;
    }

    protected internal override void BeforeFrameHooks()
    {
        var input = Runtime.Input;
        // A choice the keys made ends when its button goes away (the screen changed) or the pointer is used.
        if (chosen is not null && (Focused is null || input.GetMouseButtonDown(0) || input.TouchCount > 0)) chosen = null;
        if (input.GetMouseButtonDown(0)) Press(input.MousePosition);
        // A press and its release in one frame: the press that clicks is this frame's too.
        if (input.GetMouseButtonUp(0) && Release(input.MousePosition) && input.GetMouseButtonDown(0)) input.UsedByOverlay = true;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && touchId < 0)
            {
                touchId = t.FingerId;
                Press(t.Position);
            }
            else if (t.FingerId == touchId && t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touchId = -1;
                if (t.Phase == TouchPhase.Ended) Release(t.Position);
                else pressed = null;
            }
        }
        FromKeys(input);
    }

    private void FromKeys(InputState input)
    {
        int step = 0;
        if (input.GetKeyDown(Key.Tab)) step = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
        if (input.GetKeyDown(Key.RightArrow) || input.GetKeyDown(Key.DownArrow) || input.GetKeyDown(Key.GamepadRight) || input.GetKeyDown(Key.GamepadDown)) step = 1;
        if (input.GetKeyDown(Key.LeftArrow) || input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.GamepadLeft) || input.GetKeyDown(Key.GamepadUp)) step = -1;
        bool confirm = input.TapKeyDown || input.GetKeyDown(Key.GamepadStart);
        if (step == 0 && !confirm) return;
        Choices();
        if (choices.Count == 0) return;
        int at = Focused is { } current ? choices.IndexOf(current) : -1;
        if (step != 0)
        {
            if (at < 0) at = Math.Max(0, choices.FindIndex(static b => b.Primary));
            chosen = choices[(at + step + choices.Count) % choices.Count];
            return;
        }
        var target = at >= 0 ? choices[at] : choices.Find(static b => b.Primary);
        if (target is null) return;
        chosen = target;
        input.UsedByOverlay = true;
        target.Click();
    }

    /// <summary>The buttons the keys can choose from, in the order they are drawn.</summary>
    private void Choices()
    {
        choices.Clear();
        Canvas.ActiveCanvases(Runtime, canvases);
        foreach (var canvas in canvases)
        {
            canvas.CollectElements(scratch);
            foreach (var e in scratch)
                if (e is UiButton { Interactable: true } b) choices.Add(b);
        }
    }

    private void Press(Vec2 at) => pressed = HitTest(at);

    /// <summary>Clicks the pressed button if the pointer is released over it; true when it did.</summary>
    private bool Release(Vec2 at)
    {
        var b = pressed;
        pressed = null;
        if (b is null || !b.Exists() || !b.IsActiveAndEnabled || !b.Interactable || HitTest(at) != b) return false;
        b.Click();
        return true;
    }

    protected internal override void SceneUnloaded()
    {
        pressed = null;
        chosen = null;
    }
}
