using System.Numerics;

namespace Pivot.Assets;

/// <summary>
/// "Textures/Pulp": the inside of a fruit for cut faces, pale so that a material's colour tints
/// it: soft, juicy cells with lighter centres and fine walls, tiling in both directions.
/// </summary>
public sealed class PulpTexture : AssetGenerator
{
    public override string Name => "pulp";

    private const int Size = 128, Cells = 8;

    public override void Generate(AssetOutput output)
    {
        var image = new Raster(Size, Size);
        image.Shade((x, y) =>
        {
            // Distances to the two nearest cell centres, on a torus so the tile repeats.
            var p = new Vector2(x + 0.5f, y + 0.5f) / (Size / (float)Cells);
            float nearest = float.MaxValue, second = float.MaxValue;
            int cx = (int)MathF.Floor(p.X), cy = (int)MathF.Floor(p.Y);
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    int gx = cx + i, gy = cy + j;
                    var centre = new Vector2(gx, gy) + Jitter((gx % Cells + Cells) % Cells, (gy % Cells + Cells) % Cells);
                    float d = Vector2.Distance(p, centre);
                    if (d < nearest) (second, nearest) = (nearest, d);
                    else if (d < second) second = d;
                }
            float wall = Math.Clamp((second - nearest) / 0.12f, 0f, 1f);
            float shade = 0.8f + 0.2f * wall * (1f - 0.35f * nearest);
            return new Colour(shade, shade, shade * 0.97f);
        });
        output.Png("Textures/Pulp.png", image);
    }

    /// <summary>A fixed offset in [0.15, 0.85)² for the cell of grid point (i, j).</summary>
    private static Vector2 Jitter(int i, int j)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(j * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return new Vector2(0.15f + 0.7f * (h & 0xFFFF) / 65536f, 0.15f + 0.7f * (h >> 16) / 65536f);
    }
}
