/*
 * Holds the shipped content against the generators that make it. One test runs each generator in
 * memory and compares its output byte for byte with the content folder; the other loads the path
 * of every generated file through a game runtime, to show that the engine accepts it.
 */
using Pivot.Assets;
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class GeneratedContentTests
{
    /// <summary>
    /// Gives each generator its own test case, so a stale file is reported under the name needed to
    /// regenerate it.
    /// </summary>
    public static TheoryData<string> Generators => [.. AssetGenerator.All().Select(g => g.Name)];

    [Theory]
    [MemberData(nameof(Generators))]
    public void Shipped_files_are_what_their_generator_makes_now(string name)
    {
        var generator = AssetGenerator.All().Single(g => g.Name == name);
        var output = new AssetOutput();
        generator.Generate(output);
        Assert.NotEmpty(output.Files);
        string root = DataPaths.FindContentRoot();
        foreach (var (path, bytes) in output.Files)
        {
            string full = Path.Combine(root, path);
            Assert.True(File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes),
                $"content/{path} is missing or stale: run `dotnet run --project tools/Pivot.Assets -- {name}`");
        }
    }

    [Fact]
    public void Generated_textures_and_sounds_load_as_resources()
    {
        using var w = new GameWorld(contentRoot: DataPaths.FindContentRoot());
        foreach (var g in AssetGenerator.All())
        {
            // Run only to learn the paths; the data loaded below comes from the content folder.
            var output = new AssetOutput();
            g.Generate(output);
            foreach (var path in output.Files.Keys)
            {
                // Resources are named without their extension, which then decides the type to
                // load. An extension not listed throws, so a new kind of output has to be given a
                // check here.
                string resource = Path.ChangeExtension(path, null)!;
                object? loaded = Path.GetExtension(path) switch
                {
                    ".png" => w.Runtime.Resources.Load<Texture>(resource),
                    ".wav" => w.Runtime.Resources.Load<AudioClip>(resource),
                    // The desktop's files beside the icons: read by the packaging, not as resources.
                    ".desktop" or ".icns" => File.Exists(Path.Combine(w.ContentDir, path)) ? path : null,
                    _ => throw new Xunit.Sdk.XunitException($"{path}: no resource type for this extension"),
                };
                Assert.NotNull(loaded);
            }
        }
        // A resource may load and still log a complaint, which fails here.
        Assert.Empty(w.Logs.Problems);
    }
}
