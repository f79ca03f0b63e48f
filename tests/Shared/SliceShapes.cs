using Pivot.Slicing;

namespace Pivot.Tests;

/// <summary>Closed meshes to cut, made in code: each with outward triangles, normals and uvs.</summary>
public static class SliceShapes
{
    /// <summary>
    /// A UV sphere about the origin with its poles on the z axis: <paramref name="segments"/> around,
    /// <paramref name="bands"/> from pole to pole, 2 · segments · (bands − 1) triangles. Vertices are shared
    /// between neighbouring triangles; the seam column and the pole rows are repeated (for the uvs).
    /// With <paramref name="exactSeam"/> off, the seam's copies are computed at 2π rather than 0,
    /// so they sit a rounding error apart (as in many meshes that were made that way).
    /// </summary>
    public static SliceMesh UvSphere(int segments, int bands, float radius = 1f, bool exactSeam = true)
    {
        int cols = segments + 1;
        var positions = new Vector3[(bands + 1) * cols];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int r = 0; r <= bands; r++)
        {
            float theta = MathF.PI * r / bands;
            float z = r == 0 ? 1f : r == bands ? -1f : MathF.Cos(theta), ring = r == 0 || r == bands ? 0f : MathF.Sin(theta);
            for (int c = 0; c <= segments; c++)
            {
                float phi = MathF.Tau * (exactSeam ? c % segments : c) / segments;
                var n = new Vector3(ring * MathF.Cos(phi), ring * MathF.Sin(phi), z);
                int i = r * cols + c;
                positions[i] = n * radius;
                normals[i] = n;
                uvs[i] = new Vector2((float)c / segments, (float)r / bands);
            }
        }
        var tris = new List<int>(6 * segments * bands);
        for (int r = 0; r < bands; r++)
            for (int c = 0; c < segments; c++)
            {
                int a = r * cols + c, b = a + 1, d = a + cols, e = d + 1;
                // Rows go from +z down, columns counter-clockwise about +z: (a, d, e) faces out.
                if (r > 0) tris.AddRange([a, d, b]);
                if (r < bands - 1) tris.AddRange([b, d, e]);
            }
        return new SliceMesh(positions, [tris.ToArray()], normals, uvs);
    }

    /// <summary>A box centred on the origin, each face in <paramref name="divisions"/>² flat quads (hard edges: corners repeated per face).</summary>
    public static SliceMesh Box(Vector3 size, int divisions = 1)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3 h = size / 2;
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return new SliceMesh([.. positions], [tris.ToArray()], [.. normals], [.. uvs]);

        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u × v = n: corners counter-clockwise seen from outside.
            int start = positions.Count, row = divisions + 1;
            for (int j = 0; j <= divisions; j++)
                for (int i = 0; i <= divisions; i++)
                {
                    float s = -1 + 2f * i / divisions, t = -1 + 2f * j / divisions;
                    positions.Add((n + u * s + v * t) * h);
                    normals.Add(n);
                    uvs.Add(new Vector2(i / (float)divisions, j / (float)divisions));
                }
            for (int j = 0; j < divisions; j++)
                for (int i = 0; i < divisions; i++)
                {
                    int a = start + j * row + i;
                    tris.AddRange([a, a + 1, a + row + 1, a, a + row + 1, a + row]);
                }
        }
    }

    /// <summary>
    /// A torus lying in the xz plane about the y axis: ring radius <paramref name="ringRadius"/>,
    /// tube radius <paramref name="tubeRadius"/>, smooth, with repeated seam rows for the uvs.
    /// </summary>
    public static SliceMesh Torus(float ringRadius, float tubeRadius, int around = 32, int tube = 16)
    {
        int cols = tube + 1;
        var positions = new Vector3[(around + 1) * cols];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int a = 0; a <= around; a++)
        {
            float phi = MathF.Tau * (a % around) / around;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            for (int t = 0; t <= tube; t++)
            {
                float psi = MathF.Tau * (t % tube) / tube;
                var n = radial * MathF.Cos(psi) + Vector3.UnitY * MathF.Sin(psi);
                int i = a * cols + t;
                positions[i] = radial * ringRadius + n * tubeRadius;
                normals[i] = n;
                uvs[i] = new Vector2((float)a / around, (float)t / tube);
            }
        }
        var tris = new List<int>();
        for (int a = 0; a < around; a++)
            for (int t = 0; t < tube; t++)
            {
                int i = a * cols + t, j = i + cols;
                tris.AddRange([i, i + 1, j + 1, i, j + 1, j]);
            }
        return new SliceMesh(positions, [tris.ToArray()], normals, uvs);
    }

    /// <summary>
    /// A U standing on the xz plane: two arms (x 0..1 and 2..3) joined by a base (y 0..1), 3 high,
    /// <paramref name="depth"/> deep along z, flat faces.
    /// </summary>
    public static SliceMesh UShape(float depth = 1f)
    {
        Vector2[] outline = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        int[] fill = [0, 1, 4, 0, 4, 5, 1, 2, 3, 1, 3, 4, 0, 5, 6, 0, 6, 7];
        return Extrude(outline, fill, depth);
    }

    /// <summary>An L standing on the xz plane: a base 2 wide and 1 high with an arm 1 wide on its left up to 2, <paramref name="depth"/> deep along z, flat faces.</summary>
    public static SliceMesh LShape(float depth = 1f)
    {
        Vector2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        int[] fill = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5];
        return Extrude(outline, fill, depth);
    }

    /// <summary>
    /// A prism: <paramref name="outline"/> (counter-clockwise seen from +z, in the xy plane, with
    /// <paramref name="fill"/> as its triangles) from z = 0 to z = <paramref name="depth"/>.
    /// </summary>
    public static SliceMesh Extrude(Vector2[] outline, int[] fill, float depth)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        int m = outline.Length;
        // Ends: z = depth faces +z with the outline's winding, z = 0 faces −z reversed.
        foreach (var (z, n) in new[] { (depth, Vector3.UnitZ), (0f, -Vector3.UnitZ) })
        {
            int s = positions.Count;
            foreach (var p in outline)
            {
                positions.Add(new Vector3(p.X, p.Y, z));
                normals.Add(n);
            }
            for (int i = 0; i < fill.Length; i += 3)
                if (n.Z > 0) tris.AddRange([s + fill[i], s + fill[i + 1], s + fill[i + 2]]);
                else tris.AddRange([s + fill[i], s + fill[i + 2], s + fill[i + 1]]);
        }
        for (int i = 0; i < m; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % m];
            var n = Vector3.Normalize(new Vector3(b.Y - a.Y, a.X - b.X, 0));
            int s = positions.Count;
            positions.AddRange([new(a.X, a.Y, 0), new(b.X, b.Y, 0), new(b.X, b.Y, depth), new(a.X, a.Y, depth)]);
            normals.AddRange([n, n, n, n]);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        return new SliceMesh([.. positions], [tris.ToArray()], [.. normals]);
    }
}
