/*
 * Checks the layout that ContentFormat.Format gives to JSON content. Three tests compare exact
 * text, for packing and for comments, and one runs real content files through it to show that
 * values and comments survive and that a second pass changes nothing. The last checks the error
 * for broken JSON. The expected texts end with an empty line because the formatter closes its
 * output with a newline.
 */
using System.Text.Json;
using Pivot.Engine;

namespace Pivot.Engine.Tests.Content;

public class ContentFormatTests
{
    [Fact]
    public void Short_values_stay_on_one_line_and_long_ones_break_into_packed_lines()
    {
        string wide = string.Join(", ", Enumerable.Range(0, 40));
        // Three dollar signs make three braces open a placeholder, since the JSON itself contains
        // two closing braces in a row. Numbers such as 1.50 and -2e3 must come out as written, not
        // as their parsed value.
        string input = $$$"""
            {"name":"Post","position":[0,1.50,-2e3],"components":[{"type":"MeshHolder","fields":{"mesh":"Meshes/Cube"}}],
             "numbers":[{{{wide}}}],"empty":{},"none":[],"events":[{"frame":1,"kind":"Press"},{"frame":2,"kind":"Release"}]}
            """;
        // The first packed line of numbers is 97 characters wide, and adding " 26," would make it
        // 101, so it breaks there.
        Assert.Equal("""
            {
              "name": "Post", "position": [0, 1.50, -2e3],
              "components": [ { "type": "MeshHolder", "fields": { "mesh": "Meshes/Cube" } } ],
              "numbers": [
                0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25,
                26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39
              ],
              "empty": {}, "none": [],
              "events": [ { "frame": 1, "kind": "Press" }, { "frame": 2, "kind": "Release" } ]
            }

            """, ContentFormat.Format(input));
    }

    [Fact]
    public void A_long_array_of_small_objects_fills_its_lines_and_one_with_a_larger_object_takes_a_line_each()
    {
        // Even items have a length only, from 30 up; odd items add a turn of -30 times the index.
        // The differing widths show that lines are filled by width and not by a fixed count: a
        // third line item of 31 characters more would take the first line from 70 to 101.
        string segments = string.Join(",", Enumerable.Range(0, 8).Select(i => i % 2 == 0 ? $$"""{"length":{{30 + i}}}""" : $$"""{"length":40,"turn":{{-30 * i}}}"""));
        string input = $$"""{"segments":[{{segments}}],"rows":[{"length":40,"turn":30},{"itemName":"PlayerMove_Radius","value":"4","note":"a longer one"}]}""";
        Assert.Equal("""
            {
              "segments": [
                { "length": 30 }, { "length": 40, "turn": -30 }, { "length": 32 },
                { "length": 40, "turn": -90 }, { "length": 34 }, { "length": 40, "turn": -150 },
                { "length": 36 }, { "length": 40, "turn": -210 }
              ],
              "rows": [
                { "length": 40, "turn": 30 },
                { "itemName": "PlayerMove_Radius", "value": "4", "note": "a longer one" }
              ]
            }

            """, ContentFormat.Format(input));
    }

    [Fact]
    public void Comments_stay_before_or_after_the_value_they_stood_with()
    {
        string input = """
            // About the file.
            {
              // Before a member.
              "a": 1, // after a member
              "b": [ // after a bracket
                2, 3
                // before the end
              ],
              "c": "x" /* block */
            } // after all
            """;
        // The same text as the input apart from the final newline, so a file already laid out
        // keeps its comments exactly where they stand.
        Assert.Equal("""
            // About the file.
            {
              // Before a member.
              "a": 1, // after a member
              "b": [ // after a bracket
                2, 3
                // before the end
              ],
              "c": "x" /* block */
            } // after all

            """, ContentFormat.Format(input));
    }

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        string content = DataPaths.FindContentRoot();
        // Sorted because GetFiles promises no order, and relative so that case names do not depend
        // on where the repository lies.
        foreach (var f in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).Order()) data.Add(Path.GetRelativePath(content, f));
        // Reached from the content root through "..", which needs the tests folder to stay beside
        // that root.
        data.Add(Path.Combine("..", "tests", "Pivot.Engine.Tests", "Content", "Fixtures", "Scenes", "Full.json"));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Laying_out_a_content_file_keeps_its_values_and_a_second_pass_changes_nothing(string file)
    {
        string text = File.ReadAllText(Path.Combine(DataPaths.FindContentRoot(), file));
        string once = ContentFormat.Format(text);
        Assert.Equal(once, ContentFormat.Format(once));
        // JsonDocument rejects comments and trailing commas unless told otherwise. Skipping drops
        // the comments from the comparison, so they are compared separately below.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var before = JsonDocument.Parse(text, options);
        using var after = JsonDocument.Parse(once, options);
        // Compares values and not text: 1.50 equals 1.5, and the order of an object's members does
        // not count.
        Assert.True(JsonElement.DeepEquals(before.RootElement, after.RootElement));
        Assert.Equal(Comments(text), Comments(once));
    }

    /// <summary>
    /// Collects comments in file order with the low-level reader, which can return them as tokens.
    /// They are trimmed because a new layout may change the white space at their ends.
    /// </summary>
    private static List<string> Comments(string json)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        var list = new List<string>();
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.Comment) list.Add(reader.GetComment().Trim());
        return list;
    }

    [Fact]
    public void Damaged_json_is_refused_with_its_line_and_column()
    {
        // The array is never closed, so the error shows only at the brace on the third line,
        // counting from 1.
        var e = Assert.Throws<FormatException>(() => ContentFormat.Format("{\n  \"a\": [1, 2\n}"));
        Assert.Contains("line 3", e.Message);
    }
}
