namespace Pivot.Engine;

/// <summary>
/// A colour, an optional texture and how the surface takes the light: the strength and tightness
/// of its highlight, a rim of light along its outline, and how metallic it is. Clone before
/// changing a shared one.
/// </summary>
public sealed class Material
{
    public string Name = "material";
    public Rgba Color = Rgba.White;
    public Texture? Texture;

    /// <summary>Drawn without lighting (overlay-like effects).</summary>
    public bool Unlit;

    /// <summary>Strength of the highlight, 0 (none) to 1. Default 0.2: a soft sheen.</summary>
    public float Specular = 0.2f;

    /// <summary>Tightness of the highlight (a Blinn-Phong exponent): small is broad, large is a sharp glint. Default 20.</summary>
    public float Shininess = 20f;

    /// <summary>Light along the outline, where the surface turns away from the viewer, 0 to 1. Default 0.15.</summary>
    public float Rim = 0.15f;

    /// <summary>0 for plastic-like surfaces; toward 1 the highlight takes the surface's colour and the diffuse part darkens. Default 0.</summary>
    public float Metallic;

    /// <summary>The named surfaces a material file may start from ("surface"): specular, shininess, rim, metallic.</summary>
    public static readonly IReadOnlyDictionary<string, (float specular, float shininess, float rim, float metallic)> Surfaces =
        new Dictionary<string, (float, float, float, float)>
        {
            ["matte"] = (0f, 8f, 0f, 0f),
            ["plastic"] = (0.45f, 40f, 0.25f, 0f),
            ["wood"] = (0.08f, 10f, 0.08f, 0f),
            ["fruit"] = (0.6f, 60f, 0.3f, 0f),
            ["clay"] = (0.04f, 6f, 0.35f, 0f),
            ["metal"] = (0.9f, 80f, 0.1f, 1f),
        };

    /// <summary>Takes the look of a named surface (see <see cref="Surfaces"/>); false when there is none by that name.</summary>
    public bool ApplySurface(string name)
    {
        if (!Surfaces.TryGetValue(name, out var s)) return false;
        (Specular, Shininess, Rim, Metallic) = s;
        return true;
    }

    public Material Clone() => (Material)MemberwiseClone();
}
