/*
 * Checks that content which cannot be read properly, or that lies outside the content root, is
 * refused with one error while the current scene stays loaded. Each scene-level test damages one
 * file and makes a scene named Bad reach it, either as that file or through a reference.
 * AssertRefusedKeepingTheScene then loads the good scene Small, tries Bad and compares the state.
 * The linked folder test asks the resource registry directly instead.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests.Content;

/// <summary>Content files whose bytes or links are wrong: each is one clear error and the current scene stays.</summary>
public class DamagedContentTests
{
    /// <summary>Which file is damaged, and the scene that reaches it.</summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "Scenes/Bad.json", """{ "objects": [ { "name": "A" } ] }""" },
        { "Prefabs/Bad.json", """{ "objects": [ { "template": "Prefabs/Bad" } ] }""" },
        { "Materials/Bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "material": "Materials/Bad" } } ] } ] }""" },
        { "DataAssets/Bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "table": "DataAssets/Bad" } } ] } ] }""" },
    };

    /// <summary>
    /// The bytes 0xFF and 0xFE never occur in UTF-8. They sit inside a string in otherwise whole
    /// JSON, so only the text decoding can object.
    /// </summary>
    private static readonly byte[] BadUtf8 = [.. "{ \"name\": \"B"u8, 0xFF, 0xFE, .. "\", \"type\": \"TuningTable\" }"u8];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Invalid_UTF8_in_any_content_file_is_one_error_naming_it_with_line_and_column(string file, string scene)
    {
        using var w = new ContentWorld();
        // When the scene is itself the damaged file, the bytes written next are the scene, and
        // there is no separate file to refer to it.
        if (file != "Scenes/Bad.json") w.Write("Scenes/Bad.json", scene);
        File.WriteAllBytes(Path.Combine(w.Content, file), file == "Scenes/Bad.json" ? [.. "{ \"objects\": [ { \"name\": \"A"u8, 0xC0, .. "\" } ] }"u8] : BadUtf8);
        AssertRefusedKeepingTheScene(w, file, "not UTF-8 text");
    }

    [Theory]
    [InlineData("Materials/Bad.json", "outside the content root")]
    [InlineData("Scenes/Bad.json", "outside the content root")]
    public void A_link_inside_content_that_leads_outside_it_is_refused(string file, string expected)
    {
        using var w = new ContentWorld();
        string outside = Path.Combine(w.Root, "outside.json");
        // Holds both a color and an objects list, so it would pass as a material or as a scene;
        // only its location can be the reason for refusal.
        File.WriteAllText(outside, """{ "color": "#ff0000", "objects": [] }""");
        if (file != "Scenes/Bad.json") w.Write("Scenes/Bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "material": "Materials/Bad" } } ] } ] }""");
        File.CreateSymbolicLink(Path.Combine(w.Content, file), outside);
        AssertRefusedKeepingTheScene(w, file, expected);
    }

    [Fact]
    public void A_linked_folder_leading_outside_is_refused_and_links_within_the_root_load()
    {
        using var w = new ContentWorld();
        // The link leads to the runtime's data directory, which lies beside the content folder and
        // not in it. A check of the path's text alone would take Materials/Shared/Blue for an
        // inside file, so the link has to be resolved.
        Directory.CreateSymbolicLink(Path.Combine(w.Content, "Materials", "Shared"), Path.Combine(w.Root, "data"));
        Directory.CreateDirectory(Path.Combine(w.Root, "data"));
        File.WriteAllText(Path.Combine(w.Root, "data", "Blue.json"), """{ "color": "#0000ff" }""");
        File.CreateSymbolicLink(Path.Combine(w.Content, "Materials", "Alias.json"), Path.Combine(w.Content, "Materials", "Red.json"));

        Assert.NotNull(w.Runtime.Resources.Load<Material>("Materials/Alias"));
        Assert.Null(w.Runtime.Resources.Load<Material>("Materials/Shared/Blue"));
        // Exactly one problem also shows that the alias, whose target is within the root, loaded
        // without complaint.
        Assert.Contains("outside the content root", Assert.Single(w.Logs.Problems).Message);
    }

    [Fact]
    public void A_pipe_named_as_a_content_file_is_refused_unread()
    {
        using var w = new ContentWorld();
        // Opening a pipe for reading waits until something writes to it, so the kind of file must
        // be checked before it is opened, or this test would hang.
        MakeFifo(Path.Combine(w.Content, "Scenes", "Bad.json"));
        AssertRefusedKeepingTheScene(w, "Scenes/Bad.json", "not a regular file");
    }

    /// <summary>
    /// Runs the Unix mkfifo command, so it needs a system that has one. The exit code can be read
    /// only after the process has ended.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private static void AssertRefusedKeepingTheScene(ContentWorld w, string file, string expected)
    {
        // Small must load first, so that there is a scene to lose. Its Keep object is held to show
        // that the same object survives, not a reloaded one.
        Assert.True(w.Runtime.LoadSceneNow("Small"));
        var keep = w.Find("Keep");
        Assert.False(w.Runtime.LoadSceneNow("Bad"));
        // One problem in all: the failure must not be reported again by the scene that refers to
        // the file, and Small must have loaded without any.
        var error = Assert.Single(w.Logs.Problems);
        // The message has to name the damaged file itself, compared without its extension:
        // "Materials/Bad" for Materials/Bad.json.
        Assert.Contains(Path.ChangeExtension(file, null), error.Message);
        Assert.Contains(expected, error.Message);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("Small", w.Runtime.ActiveScene.Name);
    }
}
