using System.Reflection;

namespace Pivot.Assets;

/// <summary>
/// Makes one family of content files (textures, sounds) from code. Every concrete subclass in
/// this assembly is found and run by the tool; what it writes goes under the content root by the
/// paths it gives, such as "Textures/Smiley 59.png".
/// </summary>
public abstract class AssetGenerator
{
    /// <summary>The name the command line selects the generator by.</summary>
    public abstract string Name { get; }

    /// <summary>Writes the family's files into <paramref name="output"/>. Must give the same bytes on every run.</summary>
    public abstract void Generate(AssetOutput output);

    /// <summary>Every generator of this assembly, ordered by name.</summary>
    public static IReadOnlyList<AssetGenerator> All() =>
        [.. typeof(AssetGenerator).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(AssetGenerator)) && !t.IsAbstract)
            .Select(t => (AssetGenerator)Activator.CreateInstance(t)!)
            .OrderBy(g => g.Name, StringComparer.Ordinal)];
}

/// <summary>The files a generator made, by path relative to the content root ('/'-separated).</summary>
public sealed class AssetOutput
{
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => files;

    /// <summary>Adds a file; a path given twice is a mistake in a generator.</summary>
    public void Add(string path, byte[] bytes)
    {
        if (path.Contains('\\') || path.Contains("..") || Path.IsPathRooted(path))
            throw new ArgumentException($"asset path '{path}' must be relative, with '/'", nameof(path));
        if (!files.TryAdd(path, bytes)) throw new InvalidOperationException($"asset '{path}' was written twice");
    }

    /// <summary>Adds a PNG image.</summary>
    public void Png(string path, Raster image) => Add(path, image.EncodePng());

    /// <summary>Adds a 16-bit mono WAV file of <paramref name="samples"/> in [−1, 1] at <paramref name="sampleRate"/> Hz.</summary>
    public void Wav(string path, ReadOnlySpan<float> samples, int sampleRate = Wav16.DefaultRate) =>
        Add(path, Wav16.Encode(samples, sampleRate));
}
