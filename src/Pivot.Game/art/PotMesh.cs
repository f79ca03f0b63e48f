using Pivot.Engine;

namespace Pivot.Game;

/// <summary>A round clay pot with a neck and a lip, about 1 wide and 1.2 tall, standing on its base at y = 0.</summary>
internal static class PotMesh
{
    [MeshResource("Meshes/Pot")]
    private static Mesh Pot()
    {
        var b = new MeshBuilder("Pot");
        // (radius, height) from the centre of the base up the outside to the centre of the mouth;
        // repeated points are creases (the base rim, the lip).
        b.Lathe(
        [
            new(0f, 0f), new(0.32f, 0f), new(0.32f, 0f), new(0.42f, 0.12f), new(0.5f, 0.42f), new(0.46f, 0.72f),
            new(0.3f, 0.95f), new(0.26f, 1.05f), new(0.34f, 1.15f), new(0.34f, 1.15f), new(0.3f, 1.2f), new(0.3f, 1.2f), new(0f, 1.2f),
        ], 20);
        return b.Build();
    }
}
