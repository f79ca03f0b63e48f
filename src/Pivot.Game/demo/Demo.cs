using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The viewer of the inspection scene. A left click on an object picks it: the object moves under
/// the viewer and floats in front of it (see <see cref="Selected"/>). A left click on empty space
/// releases it. The left and right arrow keys slide the viewer sideways in steps of
/// <see cref="deltaMove"/> between <see cref="minPosX"/> and <see cref="maxPosX"/>. Clicks are cast
/// from the main camera, so the viewer is usually the camera's object.
/// </summary>
public sealed class Demo : Behaviour
{
    /// <summary>Farthest a click reaches, in world units.</summary>
    public const float PickDistance = 100f;

    /// <summary>Smooth time of the sideways glide, in seconds.</summary>
    public const float GlideTime = 0.3f;

    /// <summary>Length of one sideways step, in world units. Default 21.</summary>
    public float deltaMove = 21f;

    /// <summary>Lowest sideways offset from the start position, in world units. Default −21.</summary>
    public float minPosX = -21f;

    /// <summary>Highest sideways offset from the start position, in world units. Default 21.</summary>
    public float maxPosX = 21f;

    private Vec3 initPosition;
    private Selected? currentSelected;
    private Vec3 positionVelocity;
    private float posX;
    private bool reportedNoCamera;

    /// <summary>The picked object's component, or null.</summary>
    internal Selected? CurrentSelected => currentSelected.Exists() ? currentSelected : null;

    /// <summary>Target sideways offset along world +x.</summary>
    internal float PosX => posX;

    /// <summary>One step to the left (−x), not below <see cref="minPosX"/>. For bindings in scene data.</summary>
    public void MoveLeft() => posX = MathX.Clamp(posX - deltaMove, minPosX, maxPosX);

    /// <summary>One step to the right (+x), not above <see cref="maxPosX"/>. For bindings in scene data.</summary>
    public void MoveRight() => posX = MathX.Clamp(posX + deltaMove, minPosX, maxPosX);

    protected override void OnFirstFrame() => initPosition = Transform.Position;

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0)) Pick();

        if (Input.GetKeyDown(Key.LeftArrow)) MoveLeft();
        if (Input.GetKeyDown(Key.RightArrow)) MoveRight();

        Vec3 target = initPosition + new Vec3(posX, 0f, 0f);
        Transform.Position = MathX.SmoothDamp(Transform.Position, target, ref positionVelocity, GlideTime, Time.DeltaTime);
    }

    private void Pick()
    {
        var camera = Camera.Main;
        if (!camera.Exists())
        {
            if (!reportedNoCamera)
                Log.Warning($"Demo on '{SceneObject.PathName}': the scene has no main camera, so clicks cannot pick anything");
            reportedNoCamera = true;
            return;
        }
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        if (Physics.Raycast(ray.Origin, ray.Direction, PickDistance, out var hit)) SelectObject(hit.Transform);
        else UnselectObject();
    }

    private void SelectObject(Transform t)
    {
        // The viewer cannot hold itself or anything it hangs from.
        if (Transform.IsChildOf(t))
        {
            Log.Warning($"Demo on '{SceneObject.PathName}': cannot pick '{t.SceneObject.PathName}', which carries the viewer");
            return;
        }

        var selected = t.SceneObject.GetComponent<Selected>();
        if (!selected.Exists()) selected = t.SceneObject.AddComponent<Selected>();
        if (selected == CurrentSelected) return;

        UnselectObject();

        currentSelected = selected;
        selected.Transform.SetParent(Transform, keepWorld: true);
        selected.timer = 0f;
        selected.isSelected = true;
    }

    private void UnselectObject()
    {
        var selected = CurrentSelected;
        currentSelected = null;
        if (selected is null) return;

        // A home parent destroyed in the meantime counts as none: the object goes to the top level.
        selected.Transform.SetParent(selected.initParent.Exists() ? selected.initParent : null, keepWorld: true);
        selected.isSelected = false;
        selected.reset = true;
        selected.depth = Selected.DefaultDepth;
    }
}
