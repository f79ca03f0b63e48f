using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// How the end of a run feels. When it ends either way, the camera (which stops following then)
/// glides to keep the player high on the screen (<see cref="HoldHeight"/>), above the end card.
/// On a failure the game also slows to <see cref="SlowMotionScale"/> for
/// <see cref="SlowMotionSeconds"/> of real time and eases back, the screen shakes by
/// <see cref="ShakePixels"/> for <see cref="ShakeSeconds"/>, and a body handed to physics gets a
/// hop (<see cref="FailHop"/>) so that it visibly flies off what it hit; it is drawn between
/// physics steps, so it moves smoothly in the slow motion, and the camera follows it (no farther
/// than <see cref="HoldDistance"/>). Reduced motion (<see cref="GameSettings"/>) leaves out the
/// slow motion and the shake. All timing is in real time, so the interface keeps its pace while
/// the world is slowed; the time scale is back to 1 when the scene ends.
/// </summary>
public class RunEffects : Behaviour
{
    /// <summary>Time scale of the slow motion after a failure. Default 0.3.</summary>
    public float SlowMotionScale = 0.3f;

    /// <summary>Real seconds the slow motion lasts before it eases back to full speed (over a further third of it). Default 0.75.</summary>
    public float SlowMotionSeconds = 0.75f;

    /// <summary>Largest shake of the view on a failure, in screen pixels. Default 6.</summary>
    public float ShakePixels = 6f;

    /// <summary>Real seconds the shake takes to die away. Default 0.35.</summary>
    public float ShakeSeconds = 0.35f;

    /// <summary>Farthest the camera follows the thrown body, in world units. Default 6.</summary>
    public float HoldDistance = 6f;

    /// <summary>Where on the screen the camera holds the thrown body, as a share of the height from the top. Default 0.3.</summary>
    public float HoldHeight = 0.3f;

    /// <summary>Where the camera holds the player that reached the finish, as a share of the height from the top: low enough that the whole finish gate shows under the bar, above the card. Default 0.38.</summary>
    public float FinishHoldHeight = 0.38f;

    /// <summary>Upward speed added to a body handed to physics when the run fails, in world units per second. Default 3.</summary>
    public float FailHop = 3f;

    private GameState seen = GameState.begin;
    private float sinceFail = -1f;
    private bool slowing, shaking;
    private Transform? cameraTransform;
    private Vec3 cameraStart, offset, held;

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        var state = manager.gameState;
        if (state != seen)
        {
            seen = state;
            if (state == GameState.fail) BeginFail(manager);
            if (state is GameState.fail or GameState.complate) BeginHold(manager, state == GameState.complate);
        }
        if (sinceFail < 0f) return;
        sinceFail += Time.UnscaledDeltaTime;
        if (slowing)
        {
            float ease = SlowMotionSeconds / 3f;
            float t = MathX.Clamp01((sinceFail - SlowMotionSeconds) / MathF.Max(ease, 1e-3f));
            Time.TimeScale = SlowMotionScale + (1f - SlowMotionScale) * t * t * (3f - 2f * t);
            if (t >= 1f) slowing = false;
        }
    }

    protected override void OnAfterFrame()
    {
        if (!cameraTransform.Exists()) return;
        var manager = GameManager.Instance;
        if (manager.CurrPlayer.Exists())
        {
            // Follow in real time, gently, and only so far: a body that flies off the map is let go.
            Vec3 goal = manager.CurrPlayer!.Transform.Position + offset;
            // Along the ground only: a body that drops below the road (off an edge, through a
            // gap) would take the view down with it until the ground fell out of the picture.
            goal.Y = MathF.Max(goal.Y, cameraStart.Y);
            Vec3 away = goal - cameraStart;
            if (away.Length() > HoldDistance) goal = cameraStart + away / away.Length() * HoldDistance;
            float k = 1f - MathF.Exp(-4f * Time.UnscaledDeltaTime);
            held += (goal - held) * k;
        }
        cameraTransform!.Position = held + Shake();
    }

    protected override void OnDestroyed()
    {
        // A slow motion cut short by a reload (the key R, a button) must not outlive the scene.
        if (slowing) Time.TimeScale = 1f;
    }

    private void BeginFail(GameManager manager)
    {
        sinceFail = 0f;
        bool calm = GameSettings.ReducedMotion;
        slowing = !calm && SlowMotionScale < 1f && SlowMotionSeconds > 0f;
        if (slowing) Time.TimeScale = MathF.Max(0f, SlowMotionScale);
        shaking = !calm && ShakePixels > 0f && ShakeSeconds > 0f;
        if (manager.CurrPlayer.Exists() && manager.CurrPlayer!.GetComponent<RigidBody>() is { IsKinematic: false } body)
        {
            body.Velocity += new Vec3(0f, FailHop, 0f);
            body.Interpolate = true;
        }
    }

    /// <summary>From now on the camera is this component's: it keeps the player high on the screen, above the end card.</summary>
    private void BeginHold(GameManager manager, bool finished)
    {
        if (cameraTransform.Exists() || !manager.MainCamera.Exists()) return;
        cameraTransform = manager.MainCamera!.Transform;
        cameraStart = held = cameraTransform.Position;
        if (!manager.CurrPlayer.Exists()) return;
        Vec3 player = manager.CurrPlayer!.Transform.Position;
        offset = cameraStart - player;
        if (cameraTransform.SceneObject.GetComponent<Camera>() is { } camera)
        {
            // Lower the view by as much as it takes to bring the player from where it shows now to the hold height.
            float shown = camera.WorldToScreenPoint(player).Y / Math.Max(1, Screen.Height), half = HalfHeight(camera, offset.Length());
            Vec3 lower = cameraTransform.Up * -((shown - (finished ? FinishHoldHeight : HoldHeight)) * 2f * half);
            // An orthographic view looks the same from anywhere along its line of sight: slide the
            // camera along it back to its own height, so lowering the view never sinks the camera
            // toward the ground (whose near edge would then be cut off at the bottom).
            Vec3 forward = cameraTransform.Forward;
            if (camera.Orthographic && MathF.Abs(forward.Y) > 1e-3f)
            {
                float back = lower.Y / forward.Y;
                lower -= forward * back;
                // The haze is measured along the view: it moves back with the camera.
                camera.FogStart += back;
                camera.FogEnd += back;
            }
            offset += lower;
            // At the finish, the gate's middle comes to the middle of the screen, so none of it is cut off at a side.
            if (finished && Scenes.FindObjectOfType<EndTrigger>() is { } gate)
            {
                float across = camera.WorldToScreenPoint(gate.Transform.Position).X / Math.Max(1, Screen.Width);
                offset += cameraTransform.Right * ((across - 0.5f) * 2f * half * Screen.Width / Math.Max(1, Screen.Height));
            }
        }
        // The follow is measured from the framed view of where the player stood.
        cameraStart = player + offset;
    }

    /// <summary>Half the height of the view in world units, at <paramref name="distance"/> in front of the camera.</summary>
    private static float HalfHeight(Camera camera, float distance) =>
        camera.Orthographic ? camera.OrthographicSize : distance * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>This frame's shake of the camera, in world units across its view.</summary>
    private Vec3 Shake()
    {
        if (!shaking) return Vec3.Zero;
        float left = 1f - sinceFail / ShakeSeconds;
        if (left <= 0f)
        {
            shaking = false;
            return Vec3.Zero;
        }
        var camera = cameraTransform!.SceneObject.GetComponent<Camera>();
        float worldPerPixel = camera is null ? 0f : 2f * HalfHeight(camera, offset.Length()) / Math.Max(1, Screen.Height);
        float amount = ShakePixels * worldPerPixel * left * left;
        // Two incommensurate wobbles: irregular to the eye, and no draw on the game's random source.
        float a = sinceFail * 71f, b = sinceFail * 53f + 1.7f;
        return (cameraTransform.Right * MathF.Sin(a) + cameraTransform.Up * MathF.Cos(b)) * amount;
    }
}
