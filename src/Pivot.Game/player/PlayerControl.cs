using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>
/// Moves the player on a circle around a centre one radius to its side, turning 3 × speed degrees
/// every physics step. A tap or click moves the centre to the other side (and speeds up, up to a
/// limit); five arrow markers show the stretch ahead. Disabled until the run starts.
/// </summary>
public class PlayerControl : Behaviour
{
    private const int ArrowCount = 5;

    // The circling: centre, speed and direction of travel (see OrbitSteering).
    private OrbitSteering orbit;
    // Radius, starting speed, speed limit and speed step, read on the first frame.
    private OrbitTuning tuning;
    [Serialized] private SceneObject? Arrow;
    [Serialized] private SceneObject? Blade;
    [Serialized] private bool HasOffset;

    /// <summary>Read by the blade: true cuts along the blade's up direction, false along its right. Default true.</summary>
    public bool Symmetry = true;

    private SceneObject[]? Arrows;
    private bool rectilinearly;

    protected override void OnCreate()
    {
        GameManager.Instance.CurrPlayer = SceneObject;
        Enabled = false;
    }

    protected override void OnFirstFrame()
    {
        tuning = OrbitTuning.FromTable();
        orbit = OrbitSteering.Start(Transform.Position, Transform.Right, tuning);

        Arrows = new SceneObject[ArrowCount];
        for (int i = 0; i < ArrowCount; i++)
        {
            if (!Arrow.Exists()) throw new InvalidOperationException($"PlayerControl on '{SceneObject.PathName}': Arrow is not set");
            var arrow = SceneObject.Instantiate(Arrow, Transform);
            Arrows[i] = arrow;
            arrow.SetActive(true);
        }
        SetArrows();
    }

    protected override void OnFrame()
    {
        var state = GameManager.Instance.gameState;
        // Space, Enter and a gamepad's south button tap too.
        bool tap = (Input.GetMouseButtonDown(0) && state == GameState.playing)
                   || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && state == GameState.playing)
                   || (Input.TapKeyDown && state == GameState.playing);
        if (!tap) return;

        orbit.Tap(Transform.Position, Transform.Right, tuning);
        SetArrows();
    }

    protected override void OnFixedStep()
    {
        if (rectilinearly)
        {
            Transform.Position += MathX.Forward * 2f * Time.FixedDeltaTime;
            return;
        }
        float a = orbit.StepDegrees;
        Transform.Position = orbit.Step(Transform.Position);
        Transform.EulerAngles += new Vec3(0, a, 0);
    }

    /// <summary>Stops steering; with <paramref name="nokinematic"/> the body is handed to physics.</summary>
    public void Fail(bool nokinematic)
    {
        if (nokinematic)
        {
            GetComponent<Collider>()!.IsTrigger = false;
            GetComponent<RigidBody>()!.IsKinematic = false;
        }
        HideArrows();
        Enabled = false;
    }

    /// <summary>Leaves the circle: from now on the player moves along world forward at 2 units/s, turned to face it.</summary>
    public void Move_rectilineal()
    {
        rectilinearly = true;
        HideArrows();
        Transform.TweenRotation(Quat.Identity, 0.5f);
    }

    /// <summary>True while the centre is on the player's right (turning clockwise seen from above).</summary>
    public bool GetDir() => orbit.Forward;

    /// <summary>Places the five arrows 10° to 50° ahead on the current circle.</summary>
    public void SetArrows()
    {
        if (Arrows is null) return;
        float s = orbit.Forward ? 1f : -1f;
        Vec3 p = Transform.Position;
        Vec3 playerEuler = Transform.EulerAngles;
        for (int i = 0; i < Arrows.Length; i++)
        {
            float a = s * 10f * (i + 1);
            Vec3 t = orbit.Around(p, a);
            var arrow = Arrows[i].Transform;
            float y = arrow.Position.Y;
            if (!HasOffset)
            {
                arrow.Position = new Vec3(t.X, y, t.Z);
            }
            else
            {
                Vec3 d = Vec3.Transform(MathX.Forward, MathX.AngleAxis(playerEuler.Y, MathX.Up));
                float z0 = Arrow!.Transform.LocalPosition.Z;
                arrow.Position = new Vec3(t.X + d.X * z0, y + d.Y * z0, t.Z + d.Z * z0);
            }
            arrow.EulerAngles = playerEuler + new Vec3(0, a, 0);
        }
    }

    /// <summary>Hides the arrow markers: the run is over, or goes straight on.</summary>
    public void HideArrows()
    {
        // A failure before the first frame finds no arrows yet.
        if (Arrows is null) return;
        foreach (var arrow in Arrows)
            if (arrow.Exists()) arrow.SetActive(false);
    }
}
