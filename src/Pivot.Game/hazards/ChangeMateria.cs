using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Shows one of four faces, picked at random on each approach, while the player is near: the face
/// appears when the player comes closer than 2 and goes (the object's own material comes back)
/// only once the player is farther than 4. Works in every game state, on the player found on the
/// first frame. Needs a <see cref="MeshRenderer"/> on its object; the face replaces its first material.
/// </summary>
public class ChangeMateria : Behaviour
{
    /// <summary>Resource paths of the face materials, in the order of <see cref="materials"/>.</summary>
    public static readonly IReadOnlyList<string> FacePaths =
        ["Materials/Smiley 59", "Materials/Smiley 64", "Materials/Smiley 65", "Materials/Smiley 73"];

    /// <summary>Closer than this shows a face.</summary>
    public const float ShowDistance = 2f;

    /// <summary>Farther than this brings the own material back.</summary>
    public const float HideDistance = 4f;

    private Material? BeginMaterial;
    private Material[]? materials;
    private Transform? Target;
    private bool Haschange;

    /// <summary>Clones the four faces, finds the player and keeps the renderer's own material.</summary>
    protected override void OnFirstFrame()
    {
        var renderer = GetComponent<MeshRenderer>();
        var player = GameManager.Instance.CurrPlayer;
        string? missing = renderer is null ? "has no MeshRenderer"
            : !player.Exists() ? "finds no player (no PlayerControl registered itself)"
            : null;
        var faces = new Material[FacePaths.Count];
        for (int i = 0; i < faces.Length && missing is null; i++)
        {
            var face = Resources.Load<Material>(FacePaths[i]);
            if (face is null) missing = $"cannot load the face material '{FacePaths[i]}'";
            else faces[i] = face.Clone();
        }
        if (missing is not null)
        {
            // One message, not one every physics step: the object simply keeps its own look.
            Log.Error($"ChangeMateria on '{SceneObject.PathName}' {missing}; it stays as it is");
            Enabled = false;
            return;
        }
        materials = faces;
        Target = player!.Transform;
        BeginMaterial = renderer!.Material;
    }

    /// <summary>The swap with its two thresholds, on the distance between the object and the player.</summary>
    protected override void OnFixedStep()
    {
        float d = Vec3.Distance(Transform.Position, Target!.Position);
        if (Haschange && d > HideDistance)
        {
            GetComponent<MeshRenderer>()!.Material = BeginMaterial!;
            Haschange = false;
        }
        else if (!Haschange && d < ShowDistance)
        {
            GetComponent<MeshRenderer>()!.Material = materials![Rand.Range(0, materials.Length)];
            Haschange = true;
        }
    }
}
