using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Makes its object's overlay element breathe in real time: it swells a little and fades a little, over and over.</summary>
public class UiPulse : Behaviour
{
    /// <summary>Seconds of one swell and back. Default 1.2.</summary>
    public float Period = 1.2f;

    /// <summary>How much bigger it grows at the peak, as a share of its size. Default 0.06.</summary>
    public float Grow = 0.06f;

    /// <summary>Its opacity at the low point of the pulse (1 at the peak). Default 0.7.</summary>
    public float LowAlpha = 0.7f;

    private UiElement? element;
    private float time;

    protected override void OnCreate() => element = GetComponent<UiElement>();

    protected override void OnFrame()
    {
        if (element is null || Period <= 0f) return;
        time += Time.UnscaledDeltaTime;
        float wave = 0.5f - 0.5f * MathF.Cos(time / Period * MathF.Tau);
        element.Scale = 1f + Grow * wave;
        element.Alpha = LowAlpha + (1f - LowAlpha) * wave;
    }
}
