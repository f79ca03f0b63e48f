using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game;

/// <summary>
/// The slicing demo: drag across the items with the left mouse button and let go to cut every
/// item under the line, by the plane that the line sweeps out from the camera. The pieces are
/// pushed apart and tip open, away from the cut, so their cut faces show, then fall; pieces can
/// be cut again. A thin trail shows the line while dragging; F1 shows the last plane where it
/// cut. R puts the scene back. Cuts go through the <see cref="Cutter"/> on the same object.
/// </summary>
public sealed class SliceDemo : Behaviour
{
    /// <summary>Drags shorter than this (pixels) cut nothing.</summary>
    public float minimumDrag = 24f;

    /// <summary>Speed (m/s) given to each piece away from the plane, on top of the cutter's move apart.</summary>
    public float pushApart = 0.8f;

    /// <summary>Spin (rad/s) that tips each piece's cut face up toward the viewer.</summary>
    public float tipOpen = 2.5f;

    /// <summary>The object that marks the line while dragging (it is stretched along the drag and hidden otherwise); may be unset.</summary>
    public SceneObject? trail;

    /// <summary>Farthest a cut reaches from the camera, in world units.</summary>
    public const float Reach = 100f;

    private const float TrailDepth = 3f;

    private Cutter? cutter;
    private bool dragging;
    private Vec2 dragStart;
    private Vec3 planePoint, planeNormal, cutCentre;
    private bool hasPlane;
    private readonly List<MeshTarget> hits = [];

    /// <summary>The plane of the last cut (world space), when there was one.</summary>
    internal (Vec3 Point, Vec3 Normal)? LastPlane => hasPlane ? (planePoint, planeNormal) : null;

    protected override void OnFirstFrame()
    {
        cutter = GetComponent<Cutter>();
        // The demo's pieces simply fall; the game's set-up judges them for a level's player.
        if (cutter.Exists()) cutter.PieceSetup = DefaultPieceSetup.Create;
        if (!cutter.Exists()) Log.Warning($"SliceDemo on '{SceneObject.PathName}' needs a Cutter on the same object; drags will cut nothing");
        if (trail.Exists()) trail.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.R))
        {
            Scenes.Load(Scenes.ActiveName);
            return;
        }
        var camera = Camera.Main;
        if (!camera.Exists()) return;
        Vec2 mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            dragging = true;
            dragStart = mouse;
        }
        if (!dragging) return;
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
        {
            dragging = false;
            if (trail.Exists()) trail.SetActive(false);
            if (Vector2.Distance(dragStart, mouse) >= minimumDrag) Slash(camera, dragStart, mouse);
            return;
        }
        ShowTrail(camera, dragStart, mouse);
    }

    /// <summary>Cuts every item that a ray through some point of the line from <paramref name="from"/> to <paramref name="to"/> hits.</summary>
    private void Slash(Camera camera, Vec2 from, Vec2 to)
    {
        var a = camera.ScreenPointToRay(from);
        var b = camera.ScreenPointToRay(to);
        // The plane through ray a and a point of ray b: it holds both rays, for a perspective or
        // an orthographic camera.
        Vec3 n = Vector3.Cross(a.Direction, b.Origin + b.Direction * 10f - a.Origin);
        if (!(n.LengthSquared() > 1e-12f)) return;
        planePoint = a.Origin;
        planeNormal = Vector3.Normalize(n);
        hasPlane = true;

        hits.Clear();
        cutCentre = Vec3.Zero;
        int samples = Math.Max(2, (int)(Vector2.Distance(from, to) / 6f));
        for (int i = 0; i <= samples; i++)
        {
            var ray = camera.ScreenPointToRay(Vector2.Lerp(from, to, (float)i / samples));
            if (!Physics.Raycast(ray.Origin, ray.Direction, Reach, out var hit, hitTriggers: false)) continue;
            var target = hit.Collider.GetComponent<MeshTarget>();
            if (target.Exists() && !hits.Contains(target))
            {
                hits.Add(target);
                cutCentre += target.Transform.Position;
            }
        }
        if (hits.Count > 0) cutCentre /= hits.Count;
        if (!cutter.Exists()) return;
        foreach (var target in hits) cutter.Cut(target, planePoint, planeNormal, onCreated: PushApart);
    }

    private void PushApart(CutRecord info, CreationData made)
    {
        Cutter.MoveApart(info, made.TopObjects, made.Targets, cutter.Exists() ? cutter.separationDistance : 0f);
        for (int i = 0; i < made.TopObjects.Length; i++)
        {
            if (!made.TopObjects[i].Exists() || made.TopObjects[i]!.GetComponent<RigidBody>() is not { } body) continue;
            float sign = info.Sides[i] == PlaneSide.Front ? 1f : -1f;
            body.Velocity += info.PlaneNormal * (sign * pushApart);
            // The cut face looks back across the plane; turning it toward up opens the pieces.
            Vec3 axis = Vector3.Cross(-sign * info.PlaneNormal, Vec3.UnitY);
            if (axis.LengthSquared() > 1e-4f) body.AngularVelocity += Vector3.Normalize(axis) * tipOpen;
        }
    }

    private void ShowTrail(Camera camera, Vec2 from, Vec2 to)
    {
        if (!trail.Exists()) return;
        if (Vector2.Distance(from, to) < 2f)
        {
            trail.SetActive(false);
            return;
        }
        var a = camera.ScreenPointToRay(from);
        var b = camera.ScreenPointToRay(to);
        Vec3 p = a.Origin + a.Direction * TrailDepth, q = b.Origin + b.Direction * TrailDepth;
        trail.SetActive(true);
        var t = trail.Transform;
        t.Position = (p + q) / 2;
        t.Rotation = MathX.LookRotation(q - p, camera.Transform.Forward);
        t.LocalScale = new Vec3(0.012f, 0.012f, Vector3.Distance(p, q));
    }

    protected override void OnGizmos()
    {
        if (!hasPlane) return;
        // A square of grid lines in the plane, about the middle of the items it cut.
        Vec3 centre = cutCentre - planeNormal * Vector3.Dot(cutCentre - planePoint, planeNormal);
        Vec3 u = Vector3.Normalize(Vector3.Cross(planeNormal, MathF.Abs(planeNormal.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX));
        Vec3 v = Vector3.Cross(planeNormal, u);
        const float half = 1.5f;
        Gizmos.Color = new Rgba(0.2f, 0.9f, 1f, 1f);
        for (int k = -5; k <= 5; k++)
        {
            float s = half * k / 5f;
            Gizmos.DrawLine(centre + u * s - v * half, centre + u * s + v * half);
            Gizmos.DrawLine(centre + v * s - u * half, centre + v * s + u * half);
        }
        Gizmos.DrawLine(centre, centre + planeNormal);
    }
}
