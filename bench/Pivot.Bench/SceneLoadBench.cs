/*
 * Measures repeated loads of one generated scene in a single runtime. Setup writes a small content
 * tree to a temporary directory, points a headless host at it and loads the scene once as a check;
 * the benchmark then loads it again by name. The directory has to stay until the last load, so
 * only Cleanup deletes it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Pivot.Engine;

namespace Pivot.Bench;

/// <summary>
/// Reading, checking and building a scene file of 500 objects (a mesh, a material and a box
/// collider each, every fifth one a template instance with an override), replacing the last one.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private HeadlessHost host = null!;
    /// <summary>
    /// Serves as the data directory and holds the content folder, so one recursive delete removes
    /// both.
    /// </summary>
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("pivot-bench-content-").FullName;
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(content, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(content, "Materials"));
        File.WriteAllText(Path.Combine(content, "Materials", "Red.json"), """{ "color": "#ff0000" }""");
        File.WriteAllText(Path.Combine(content, "Prefabs", "Crate.json"), """
            { "name": "Crate", "components": [
                { "type": "MeshHolder", "fields": { "Mesh": "Meshes/Cube" } },
                { "type": "MeshRenderer", "fields": { "materials": ["Materials/Red"] } },
                { "type": "BoxCollider", "fields": { "Size": [1, 1, 1] } } ],
              "children": [ { "name": "Lid", "position": [0, 0.5, 0] } ] }
            """);
        var scene = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < 500; i++)
        {
            // The comma goes before each object but the first, since JSON allows none after the
            // last.
            if (i > 0) scene.Append(",\n");
            // Indices 0, 5, ... 495 give 100 crates, each bringing a Lid child, and the other 400
            // are written out in full: 600 scene objects from 500 entries.
            scene.Append(i % 5 == 0
                ? $$"""{ "template": "Prefabs/Crate", "id": "o{{i}}", "position": [{{i}}, 0, 0], "overrides": [ { "type": "BoxCollider", "fields": { "isTrigger": true } } ] }"""
                : $$"""{ "id": "o{{i}}", "name": "Block {{i}}", "position": [{{i}}, 1, 0], "euler": [0, {{i % 360}}, 0], "components": [ { "type": "MeshHolder", "fields": { "Mesh": "Meshes/Cube" } }, { "type": "MeshRenderer", "fields": { "materials": ["Materials/Red"] } }, { "type": "BoxCollider", "fields": { "Size": [1, 2, 1], "center": [0, 1, 0] } } ] }""");
        }
        scene.Append("\n] }\n");
        File.WriteAllText(Path.Combine(content, "Scenes", "Blocks.json"), scene.ToString());
        host = new HeadlessHost(new RuntimeOptions { ContentRoot = content, DataDirectory = root, LogToConsole = false });
        host.Runtime.SceneSource = new JsonSceneSource();
        // The benchmark only returns the load's result, so a broken scene has to stop the run
        // here.
        if (!host.Runtime.LoadSceneNow("Blocks")) throw new InvalidOperationException("the benchmark scene did not load");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark]
    public bool Load500Objects() => host.Runtime.LoadSceneNow("Blocks");
}
