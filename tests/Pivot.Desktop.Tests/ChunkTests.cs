/*
 * Cuts an indexed grid mesh into chunks with GpuMeshes.Chunk, then maps each chunk's triangles
 * back through its vertex list, which must give the input again.
 */
namespace Pivot.Desktop.Tests;

public class ChunkTests
{
    [Theory]
    [InlineData(10, 10, 200)]       // one chunk
    [InlineData(300, 300, 65535)]   // 90,601 vertices: two chunks
    [InlineData(40, 40, 100)]       // many small chunks
    public void Chunks_stay_within_the_vertex_limit_and_keep_every_triangle(int cellsX, int cellsZ, int limit)
    {
        // Points outnumber cells by one each way, so 10 by 10 cells give 11 * 11 = 121 vertices.
        int row = cellsX + 1, vertexCount = row * (cellsZ + 1);
        var tris = new List<int>();
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * row + i;
                tris.AddRange([a, a + row, a + row + 1, a, a + row + 1, a + 1]);
            }

        var chunks = GpuMeshes.Chunk([.. tris], vertexCount, limit);

        var rebuilt = new List<int>();
        foreach (var (vertices, triangles) in chunks)
        {
            Assert.InRange(vertices.Length, 1, limit);
            Assert.Equal(vertices.Length, vertices.Distinct().Count());
            // A chunk's triangles index its own vertex list, whose entries are indices into the
            // whole mesh.
            rebuilt.AddRange(triangles.Select(t => vertices[t]));
        }
        Assert.Equal(tris, rebuilt);
        if (vertexCount > limit) Assert.True(chunks.Count > 1);
    }
}
