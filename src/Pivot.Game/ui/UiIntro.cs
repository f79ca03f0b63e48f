using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Brings its object's overlay element in when the object first shows: after <see cref="Delay"/>
/// it grows from <see cref="StartScale"/> with a small overshoot and fades from
/// <see cref="StartAlpha"/> to <see cref="EndAlpha"/> over <see cref="Duration"/>, all in real
/// time. A button under it (and under no nearer intro) takes no taps until it has fully arrived, so a tap meant for the
/// game does not land on a screen that is only appearing.
/// </summary>
public class UiIntro : Behaviour
{
    /// <summary>Real seconds to wait before it starts to appear. Default 0.</summary>
    public float Delay;

    /// <summary>Real seconds the appearance takes. Default 0.35.</summary>
    public float Duration = 0.35f;

    /// <summary>Scale it starts from (1 for a plain fade). Default 0.8.</summary>
    public float StartScale = 0.8f;

    /// <summary>Opacity it starts from. Default 0.</summary>
    public float StartAlpha;

    /// <summary>Opacity it ends at (0 for an element that fades away, such as a curtain). Default 1.</summary>
    public float EndAlpha = 1f;

    private UiElement? element;
    private readonly List<UiButton> buttons = [];
    private float time;
    private bool done;

    protected override void OnCreate()
    {
        element = GetComponent<UiElement>();
        SceneObject.GetComponentsInChildren(buttons, includeInactive: true);
        // Each button waits for the nearest intro above it (a card inside a fading screen waits for the card).
        buttons.RemoveAll(b => !b.Interactable || NearestIntro(b) != this);
        foreach (var b in buttons) b.Interactable = false;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (done) return;
        time += Time.UnscaledDeltaTime;
        float t = Duration > 0f ? MathX.Clamp01((time - Delay) / Duration) : time >= Delay ? 1f : 0f;
        Apply(t);
        if (t < 1f) return;
        done = true;
        foreach (var b in buttons)
            if (b.Exists()) b.Interactable = true;
    }

    private static UiIntro? NearestIntro(UiButton b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiIntro>() is { } intro) return intro;
        return null;
    }

    private void Apply(float t)
    {
        if (element is null) return;
        // Ease out with a little overshoot, so it lands with a bounce.
        const float c = 1.7f;
        float u = t - 1f;
        float back = 1f + (c + 1f) * u * u * u + c * u * u;
        element.Scale = StartScale + (1f - StartScale) * back;
        element.Alpha = StartAlpha + (EndAlpha - StartAlpha) * MathX.Clamp01(t * 1.6f);
    }
}
