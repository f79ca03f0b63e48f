using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Added by <see cref="Demo"/> to an object when it is first picked. While picked, the object
/// floats <see cref="depth"/> units in front of the viewer: the wheel pulls it nearer or pushes it
/// away, dragging with the left button spins it, a right click turns it back to its home
/// orientation. After release it glides home, its rotation controller keeps turning it back, and
/// the component removes itself once more than <see cref="Lifetime"/> seconds have passed.
/// Spinning and turning back need a <see cref="RigidBody"/> on the object; without one it is only moved.
/// </summary>
public sealed class Selected : Behaviour
{
    /// <summary>Distance in front of the viewer on pick, after a right click and after release, in world units.</summary>
    public const float DefaultDepth = 2.5f;

    /// <summary>Nearest and farthest <see cref="depth"/>, in world units.</summary>
    public const float MinDepth = 1f, MaxDepth = 5f;

    /// <summary>Seconds after release at which the component removes itself.</summary>
    public const float Lifetime = 5f;

    /// <summary>Gains of the rotation controller that turns the body back home.</summary>
    public const float Kp = 350f, Ki = 0f, Kd = 50f;

    private const float DepthPerScroll = 0.5f;
    private const float GlideTime = 0.2f;
    private const float GlideMaxSpeed = 50f;
    private const float SpinPerAxisUnit = 100f;

    /// <summary>The object is picked (set by <see cref="Demo"/>).</summary>
    public bool isSelected;

    /// <summary>The rotation controller pulls the object to <see cref="initRotation"/>.</summary>
    public bool reset;

    /// <summary>Seconds since release (0 on pick).</summary>
    public float timer;

    /// <summary>Distance in front of the viewer while picked, in 1..5 world units.</summary>
    public float depth = DefaultDepth;

    /// <summary>The parent the object had when this component was created; restored on release.</summary>
    public Transform? initParent;

    /// <summary>Home position, world space.</summary>
    public Vec3 initPosition;

    /// <summary>Home rotation, world space.</summary>
    public Quat initRotation = Quat.Identity;

    private RigidBody? rb;
    private Vec3 positionVelocity;
    private bool drag;
    // Accumulated orientation error of the controller (radians × seconds); never cleared.
    private Vec3 integral;

    /// <summary>Sets <see cref="depth"/> back to 2.5. For bindings in scene data.</summary>
    public void ResetDepth() => depth = DefaultDepth;

    protected override void OnCreate()
    {
        initParent = Transform.Parent;
        initPosition = Transform.Position;
        initRotation = Transform.Rotation;
        rb = GetComponent<RigidBody>();
        depth = DefaultDepth;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (isSelected)
        {
            // Wheel up (positive) brings the object nearer.
            depth = MathX.Clamp(depth - DepthPerScroll * Input.ScrollDelta, MinDepth, MaxDepth);
            Transform.LocalPosition = MathX.SmoothDamp(Transform.LocalPosition, new Vec3(0f, 0f, depth),
                ref positionVelocity, GlideTime, GlideMaxSpeed, dt);

            if (Input.GetMouseButtonDown(1))
            {
                reset = true;
                depth = DefaultDepth;
            }

            drag = Input.GetMouseButton(0);
            if (drag) reset = false;
        }
        else
        {
            Transform.Position = MathX.SmoothDamp(Transform.Position, initPosition,
                ref positionVelocity, GlideTime, GlideMaxSpeed, dt);

            timer += dt;
            if (timer > Lifetime) Destroy(this);
        }
    }

    protected override void OnFixedStep()
    {
        if (!rb.Exists()) return;

        if (reset)
        {
            DoRotationPID(initRotation, rb, ref integral, Kp, Ki, Kd);
            return;
        }

        if (isSelected && drag)
        {
            // Spin about the viewer's axes: sideways drags turn about its up, vertical drags about its right.
            var parent = Transform.Parent;
            Vec3 up = parent.Exists() ? parent.Up : MathX.Up;
            Vec3 right = parent.Exists() ? parent.Right : MathX.Right;
            float step = Time.FixedDeltaTime;

            float ax = Input.GetAxis("Mouse X") * SpinPerAxisUnit * step;
            rb.AddTorque(-ax * up, ForceMode.VelocityChange);

            float ay = Input.GetAxis("Mouse Y") * SpinPerAxisUnit * step;
            rb.AddTorque(ay * right, ForceMode.VelocityChange);
        }
    }

    private static void DoRotationPID(Quat targetRotation, RigidBody body, ref Vec3 integral, float kp, float ki, float kd)
    {
        Vec3 torque = RotationTorque(targetRotation, body.Rotation, body.AngularVelocity, ref integral, kp, ki, kd, Time.FixedDeltaTime);
        body.AddTorque(torque, ForceMode.Acceleration);
    }

    /// <summary>
    /// The rotation controller's output, an angular acceleration in rad/s²:
    /// ki × integral + kp × error − kd × angular velocity, where the error is the rotation (radians
    /// about an axis, the short way round) from <paramref name="current"/> to <paramref name="target"/>.
    /// <paramref name="integral"/> accumulates error × <paramref name="dt"/>.
    /// </summary>
    internal static Vec3 RotationTorque(Quat target, Quat current, Vec3 angularVelocity, ref Vec3 integral,
        float kp, float ki, float kd, float dt)
    {
        Quat q = target * Quat.Inverse(current);
        // q and −q are the same rotation; the one with w ≥ 0 turns the short way.
        if (q.W < 0f) q = Quat.Negate(q);

        MathX.ToAngleAxis(q, out float degrees, out Vec3 axis);
        axis = axis.Length() > 1e-5f ? Vec3.Normalize(axis) : Vec3.Zero;
        Vec3 error = axis * MathX.Deg2Rad * degrees;

        integral += error * dt;
        return ki * integral + kp * error - kd * angularVelocity;
    }
}
