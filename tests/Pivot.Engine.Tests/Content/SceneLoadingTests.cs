/*
 * Checks how content JSON becomes live scenes, templates, materials and data assets, and how
 * damaged content is refused. Each test opens its own ContentWorld, writes any extra files before
 * loading them, and then loads through LoadSceneNow or Resources. Results are read back with Find,
 * mostly from Probe components, whose fields cover the kinds of value a file can set. A refused
 * scene makes LoadSceneNow return false and puts its reason in Logs.Problems, so tests look at
 * both. BadScenes supplies the table of broken scenes to the theory that also proves the current
 * scene survives.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// Poses are compared by distance because angles pass through a quaternion and come back with
    /// rounding error. The same limit of 0.0001 serves positions, scales and degrees, so an angle
    /// of 89.99 would fail against 90.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_scene_file_builds_objects_pose_and_every_kind_of_field_value()
    {
        using var w = new ContentWorld();
        Assert.True(w.Runtime.LoadSceneNow("Full"));
        Assert.Empty(w.Logs.Problems);
        Assert.Equal("Full", w.Runtime.ActiveScene.Name);

        var root = w.Find("Root");
        var child = w.Find("Root/Child");
        Assert.Equal("Player", root.Tag);
        AssertNear(new Vec3(1, 2, 3), root.Transform.LocalPosition);
        AssertNear(new Vec3(0, 90, 0), root.Transform.LocalEulerAngles);
        AssertNear(new Vec3(2, 2, 2), root.Transform.LocalScale);
        AssertNear(new Vec3(0, 1, 0), child.Transform.LocalPosition);
        Assert.False(w.Find("Root/Sleeper").ActiveSelf);
        Assert.False(child.GetComponent<Probe>()!.Enabled);

        var p = root.GetComponent<Probe>()!;
        Assert.Equal((7, 2.5f, "hello", true, ProbeMode.Fast), (p.count, p.speed, p.label, p.flag, p.mode));
        Assert.Equal(new Vec3(1, 0, -1), p.offset);
        // The field holds a quaternion, so it is turned back into degrees to compare with a
        // readable angle.
        AssertNear(new Vec3(90, 0, 0), MathX.ToEuler(p.turn));
        Assert.Equal(new Rgba(0, 0.5f, 1, 1), p.tint);
        Assert.Equal(new Vec2(0.25f, 0.75f), p.uv);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal(("k", "v"), (p.row!.itemName, p.row.value));
        Assert.Equal(("r1", "unset"), (p.rows[0].itemName, p.rows[0].value)); // left-out fields keep their initial value
        // The field behind Secret is private and starts at -1; 42 can only come from the file,
        // which shows that a private field marked Serialized is set too.
        Assert.Equal(42, p.Secret);

        // References by id (forward ones included) resolve to the scene's own objects, set before creation hooks.
        Assert.Same(child.GetComponent<Probe>(), p.peer);
        Assert.Same(child, p.other);
        Assert.Same(child.Transform, p.otherTransform);
        // Probe copies its peer's name inside OnCreate. Had references been filled in after the
        // hooks, this would be null even though the peer checked above is right by now.
        Assert.Equal("Child", p.PeerAtCreate);

        // Resources by path.
        Assert.True(p.prefab!.IsTemplate);
        Assert.Equal("Arrow", p.prefab.Name);
        Assert.Equal(new Rgba(1, 0, 0, 1), p.material!.Color);
        // Two pixels in one row at four bytes each give the eight bytes compared next: opaque red,
        // then blue with alpha 128. A loader that dropped or premultiplied alpha would change the
        // last four.
        Assert.Equal((2, 1), (p.material.Texture!.Width, p.material.Texture.Height));
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], p.material.Texture.Pixels);
        Assert.NotNull(p.mesh);
        Assert.Same(p.mesh, root.GetComponent<MeshHolder>()!.Mesh); // an engine component's property
        var floor = w.Find("Floor");
        Assert.Equal(new Vec3(10, 0.5f, 10), floor.GetComponent<BoxCollider>()!.Size);
        Assert.True(floor.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(floor.GetComponent<RigidBody>()!.IsKinematic);

        // Event bindings call the named method with its argument, then deactivate the target.
        p.onHit.Invoke();
        Assert.Equal(["HitWith:5"], child.GetComponent<Probe>()!.Calls);
        Assert.False(child.ActiveSelf);
        // The check for problems at the top covers only loading. Running frames and checking again
        // catches errors logged by the event call or by the frames themselves.
        w.Host.RunFrames(3);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void A_scene_saved_with_a_byte_order_mark_loads()
    {
        using var w = new ContentWorld();
        // With this encoding WriteAllText puts the bytes EF BB BF before the opening brace. They
        // are not part of JSON, so the loader has to step over them before parsing.
        File.WriteAllText(Path.Combine(w.Content, "Scenes", "Marked.json"), "{ \"objects\": [ { \"name\": \"Marked\" } ] }",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.True(w.Runtime.LoadSceneNow("Marked"), string.Join("\n", w.Logs.Problems));
        Assert.NotNull(w.Find("Marked"));
    }

    [Fact]
    public void Template_instances_take_overrides_and_keep_their_references_inside_each_copy()
    {
        using var w = new ContentWorld();
        Assert.True(w.Runtime.LoadSceneNow("Full"));
        var a1 = w.Find("Arrow One");
        var a2 = w.Find("Arrow");
        AssertNear(new Vec3(5, 0, 0), a1.Transform.LocalPosition);
        Assert.Equal("Marker", a1.Tag);
        Assert.False(a2.ActiveSelf);

        var p1 = a1.GetComponent<Probe>()!;
        var p2 = a2.GetComponent<Probe>()!;
        // The first instance overrides count with 10, while the second keeps the template's own 1.
        // Seeing both at once shows that the override reached one copy only.
        Assert.Equal((10, 1), (p1.count, p2.count));
        Assert.Same(w.Find("Root").GetComponent<Probe>(), p1.peer); // an override may refer to the scene
        Assert.Equal("tip one", a1.Transform.Find("Tip")!.SceneObject.GetComponent<Probe>()!.label);
        Assert.Equal("", a2.Transform.Find("Tip")!.SceneObject.GetComponent<Probe>()!.label);

        // The template's own references point inside each copy, never into the template or the other copy.
        Assert.Same(a2.Transform.Find("Tip"), p2.otherTransform);
        Assert.Same(a2.Transform.Find("Tip")!.SceneObject.GetComponent<Probe>(), p2.peer);
        // This reference runs upward, from a child to the root of its copy, whereas the ones above
        // run downward from root to child. Both directions have to be redirected when a template
        // is copied.
        var tip1 = a1.Transform.Find("Tip")!.SceneObject.GetComponent<Probe>()!;
        Assert.Same(a1, tip1.other);
        tip1.onHit.Invoke();
        Assert.False(a1.ActiveSelf);
        // The second copy was inactive from the start, so its active flag could not reveal an
        // event that hit the wrong copy. What is checked here is that it is still alive.
        Assert.False(w.Find("Arrow").GetComponent<Probe>()!.IsDestroyed);
    }

    [Fact]
    public void An_override_may_move_turn_and_scale_a_child_of_the_template_or_of_a_template_inside_it()
    {
        using var w = new ContentWorld();
        // The first override changes only the pose of a direct child. The second follows a path
        // through a nested template and sets a position and a component field in one entry, so the
        // two kinds of override must work together.
        w.Write("Scenes/Posed.json", """
            { "objects": [
              { "template": "Prefabs/Arrow", "overrides": [ { "path": "Tip", "position": [0, 1, 3], "euler": [0, 90, 0], "scale": [1, 2, 1] } ] },
              { "template": "Prefabs/Quiver", "overrides": [ { "path": "Inner/Tip", "position": [0, 0, 5], "type": "Probe", "fields": { "label": "deep" } } ] }
            ] }
            """);
        Assert.True(w.Runtime.LoadSceneNow("Posed"), string.Join("\n", w.Logs.Problems));
        var tip = w.Find("Arrow/Tip").Transform;
        AssertNear(new Vec3(0, 1, 3), tip.LocalPosition);
        AssertNear(new Vec3(0, 90, 0), tip.LocalEulerAngles);
        AssertNear(new Vec3(1, 2, 1), tip.LocalScale);
        // Inner is itself an instance of a template inside Quiver, so the path has to be resolved
        // after the nested template is built.
        var deep = w.Find("Quiver/Inner/Tip");
        AssertNear(new Vec3(0, 0, 5), deep.Transform.LocalPosition);
        Assert.Equal("deep", deep.GetComponent<Probe>()!.label);
        // The template itself is untouched.
        AssertNear(new Vec3(0, 0, 2), Resources.Load<SceneObject>("Prefabs/Arrow")!.Transform.Find("Tip")!.LocalPosition);
    }

    [Fact]
    public void An_override_id_names_an_object_inside_an_instance_for_references_from_elsewhere_in_the_file()
    {
        using var w = new ContentWorld();
        // User stands before the instance that defines both ids, so the references point forward.
        // The type of the field decides what an id yields: deepTip gives the object for other but
        // its Probe for peer, and quiver gives a Transform for otherTransform. The override
        // holding the id quiver has no path and so names the root of the instance.
        w.Write("Scenes/Named.json", """
            { "objects": [
              { "name": "User", "components": [ { "type": "Probe", "fields": { "other": "deepTip", "peer": "deepTip", "otherTransform": "quiver" } } ] },
              { "template": "Prefabs/Quiver", "overrides": [ { "id": "quiver" }, { "path": "Inner/Tip", "id": "deepTip" } ] }
            ] }
            """);
        Assert.True(w.Runtime.LoadSceneNow("Named"), string.Join("\n", w.Logs.Problems));
        var p = w.Find("User").GetComponent<Probe>()!;
        var tip = w.Find("Quiver/Inner/Tip");
        Assert.Same(tip, p.other);
        Assert.Same(tip.GetComponent<Probe>(), p.peer);
        Assert.Same(w.Find("Quiver").Transform, p.otherTransform);

        // Ids stay unique across the file, and the path must lead somewhere.
        foreach (var (scene, message) in (ReadOnlySpan<(string, string)>)[
            ("""{ "objects": [ { "id": "a" }, { "template": "Prefabs/Quiver", "overrides": [ { "path": "Inner", "id": "a" } ] } ] }""", "duplicate id 'a'"),
            ("""{ "objects": [ { "template": "Prefabs/Quiver", "overrides": [ { "path": "Outer", "id": "b" } ] } ] }""", "has no child 'Outer'"),
        ])
        {
            // Both cases reuse one file name, so the second relies on the scene file being read
            // again at each load. Problems pile up in the same log, which is why the check
            // searches for a matching entry and does not expect a single one.
            w.Write("Scenes/Bad.json", scene);
            Assert.False(w.Runtime.LoadSceneNow("Bad"));
            Assert.Contains(w.Logs.Problems, e => e.Message.Contains("Scenes/Bad.json") && e.Message.Contains(message));
        }
    }

    [Fact]
    public void A_template_cloned_twice_gives_independent_copies_and_templates_may_nest()
    {
        using var w = new ContentWorld();
        Assert.True(w.Runtime.LoadSceneNow("Small"));
        var template = Resources.Load<SceneObject>("Prefabs/Arrow")!;
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var pa = a.GetComponent<Probe>()!;
        var pb = b.GetComponent<Probe>()!;
        // Comparing each copy with its own first child would expose a reference left pointing at
        // the template or at the other copy.
        Assert.Same(a.Transform.GetChild(0), pa.otherTransform);
        Assert.Same(b.Transform.GetChild(0), pb.otherTransform);
        pa.count = 99;
        Assert.Equal(1, pb.count);
        // The template is checked as well as the second copy: a write that leaked into it would
        // show up in later instances.
        Assert.Equal(1, template.GetComponent<Probe>()!.count);

        var quiver = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Quiver")!);
        var inner = quiver.Transform.Find("Inner")!.SceneObject;
        // Quiver's own reference crosses into the nested instance, while the nested Probe's
        // reference stays within it. Copying the outer template must redirect both levels to the
        // new objects.
        Assert.Same(inner, quiver.GetComponent<Probe>()!.other);
        Assert.Same(inner.Transform.Find("Tip"), inner.GetComponent<Probe>()!.otherTransform);
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void Forgetting_changed_files_reads_templates_again_and_keeps_unchanged_images()
    {
        using var w = new ContentWorld();
        // These are loaded before anything changes, so the later comparisons can tell a cached
        // object from one that was read again.
        var arrow = Resources.Load<SceneObject>("Prefabs/Arrow")!;
        var red = Resources.Load<Material>("Materials/Red")!;
        string texture = Path.Combine(w.Content, "Textures", "Dots.png");
        Assert.Contains(Path.Combine(w.Content, "Prefabs", "Arrow.json"), w.Runtime.Resources.Files);
        // The texture was never asked for by name; it is listed because the Red material pulled it
        // in. Files therefore has to include what is read indirectly, or a watcher of that list
        // would miss changes to images.
        Assert.Contains(texture, w.Runtime.Resources.Files);

        w.Write("Prefabs/Arrow.json", """{ "name": "Arrow", "tag": "Changed" }""");
        // Only the template's path is passed, yet the material is expected to be read again below.
        // Rewriting the file alone is not enough to test this, since Load may hand back the object
        // it already holds until Forget is called.
        w.Runtime.Resources.Forget([Path.Combine(w.Content, "Prefabs", "Arrow.json")]);
        var again = Resources.Load<SceneObject>("Prefabs/Arrow")!;
        Assert.NotSame(arrow, again);
        Assert.Equal("Changed", again.Tag);
        // A material may name a changed texture, so it is read again; the texture did not change and is kept.
        var redAgain = Resources.Load<Material>("Materials/Red")!;
        Assert.NotSame(red, redAgain);
        // Same instance, not merely equal pixels: the image is kept because its path was not in
        // the list, which spares decoding it again.
        Assert.Same(red.Texture, redAgain.Texture);
    }

    [Fact]
    public void A_data_asset_reads_its_rows_and_is_loaded_once_per_runtime()
    {
        using var w = new ContentWorld();
        var table = Resources.Load<TuningTable>("DataAssets/Data")!;
        Assert.Equal("DataAssets/Data", table.Name);
        // Two rows share the name PlayerSpeed and both must survive in file order. A loader that
        // keyed rows by name would lose one.
        Assert.Equal([("PlayerSpeed", "3.5"), ("PlayerSpeed", "9")], table.dataArray.Select(r => (r.itemName, r.value)));
        Assert.Same(table, Resources.Load<TuningTable>("DataAssets/Data"));
    }

    /// <summary>
    /// Each row is a label, a scene and the fragments its one error must contain. Columns count
    /// from 1: the truncated text has 29 characters, so the error stands at column 30, just past
    /// its end. The number after # fits the zero-based place in the list: the second B, at index 2,
    /// is B#2, and the first object over the limit has the limit as its index. In the last row, 50
    /// components on each of limit / 50 + 1 objects exceed the file's limit even when the division
    /// rounds down.
    /// </summary>
    public static TheoryData<string, string, string[]> BadScenes => new()
    {
        { "truncated JSON", """{ "objects": [ { "name": "A" """, ["Scenes/Bad.json: line 1, column 30", "not valid JSON"] },
        { "unknown component", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""",
            ["Scenes/Bad.json", "object 'A'", "unknown component type 'Nope'"] },
        { "unknown field", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Probe", "fields": { "Count": 1 } } ] } ] } ] }""",
            ["Scenes/Bad.json", "object 'A/B'", "component Probe", "field 'Count'", "did you mean 'count'"] },
        { "misspelt field", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "spede": 1 } } ] } ] }""",
            ["field 'spede'", "did you mean 'speed'"] },
        { "wrong value type", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "count": "three" } } ] } ] }""",
            ["object 'A'", "field 'count'", "expected a whole number", "\"three\""] },
        { "fraction for an integer", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "numbers": [1, 2.5] } } ] } ] }""",
            ["field 'numbers[1]'", "2.5"] },
        { "enum name", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "mode": "fast" } } ] } ] }""",
            ["field 'mode'", "Slow, Fast"] },
        { "unknown id", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "peer": "ghost" } } ] } ] }""",
            ["object 'A'", "field 'peer'", "unknown id 'ghost'"] },
        { "id of an object without that component", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Probe", "fields": { "peer": "b" } } ] }, { "id": "b", "name": "B" } ] }""",
            ["field 'peer'", "object 'B' (id 'b') has no Probe"] },
        { "missing resource", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "material": "Materials/Nope" } } ] } ] }""",
            ["field 'material'", "'Materials/Nope'", "not found"] },
        { "path escaping the root", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "material": "../../etc/passwd" } } ] } ] }""",
            ["field 'material'", "refused"] },
        { "absolute path", """{ "objects": [ { "template": "/tmp/x" } ] }""", ["field 'template'", "refused", "absolute"] },
        { "duplicate ids", """{ "objects": [ { "id": "x", "name": "A" }, { "name": "B", "components": [ { "type": "Probe", "id": "x" } ] } ] }""",
            ["object 'B'", "duplicate id 'x'", "'A' has it already"] },
        { "misspelt key", """{ "objects": [ { "name": "A", "postion": [0, 0, 0] } ] }""", ["object 'A'", "unknown key 'postion'"] },
        { "field outside \"fields\"", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "count": 3 } ] } ] }""",
            ["object 'A', component Probe", "unknown key 'count'", "inside \"fields\""] },
        { "short vector", """{ "objects": [ { "name": "A", "position": [0, 0] } ] }""", ["object 'A'", "field 'position'", "3 numbers", "not an array of 2"] },
        { "missing template", """{ "objects": [ { "template": "Prefabs/Nope", "name": "A" } ] }""", ["object 'A'", "'Prefabs/Nope'", "not found"] },
        { "override pose of the wrong shape", """{ "objects": [ { "template": "Prefabs/Arrow", "overrides": [ { "path": "Tip", "scale": [1, 2] } ] } ] }""",
            ["object 'Arrow/Tip'", "field 'scale'", "3 numbers"] },
        { "override of a missing child", """{ "objects": [ { "template": "Prefabs/Arrow", "overrides": [ { "path": "Tail", "type": "Probe" } ] } ] }""",
            ["object 'Arrow'", "no child 'Tail'"] },
        { "event method that does not exist", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Probe", "fields": { "onHit": [ { "target": "a", "component": "Probe", "method": "Miss" } ] } } ] } ] }""",
            ["field 'onHit[0]'", "no public method Miss"] },
        { "event argument of the wrong type", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Probe", "fields": { "onHit": [ { "target": "a", "component": "Probe", "method": "HitWith", "arg": "x" } ] } } ] } ] }""",
            ["field 'onHit[0].arg'", "expected a whole number"] },
        { "damaged texture", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "material": "Materials/Spoilt" } } ] } ] }""",
            ["field 'material'", "'Materials/Spoilt'", "Textures/Spoilt.png", "not a readable PNG"] },
        { "lone surrogate escape", "{ \"objects\": [ { \"name\": \"A\" },\n  { \"name\": \"\\udc00\" } ] }",
            ["Scenes/Bad.json: line 2, column 13", "half a UTF-16 surrogate pair"] },
        { "number beyond its limit", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "limited": 2147483647 } } ] } ] }""",
            ["object 'A', component Probe, field 'limited'", "2147483647 is out of range: limited must be from 0 to 100"] },
        { "a body's mass of zero", """{ "objects": [ { "name": "A", "components": [ { "type": "RigidBody", "fields": { "mass": -0 } } ] } ] }""",
            ["object 'A', component RigidBody, field 'mass'", "-0 is out of range"] },
        { "damaged template", """{ "objects": [ { "template": "Prefabs/Broken", "name": "A" } ] }""",
            ["Scenes/Bad.json, object 'A'", "Prefabs/Broken.json, object 'B', component Probe, field 'speed'"] },
        { "null text", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "label": null } } ] } ] }""",
            ["object 'A', component Probe, field 'label'", "expected a text, not null"] },
        { "null entry of a list", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "words": ["a", null] } } ] } ] }""",
            ["field 'words[1]'", "not null"] },
        { "null entry of an array of records", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "table": "DataAssets/NullRow" } } ] } ] }""",
            ["DataAssets/NullRow.json, component TuningTable, field 'dataArray[1]'", "expected Row, not null"] },
        { "null field of a record", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "rows": [ { "itemName": "k", "value": null } ] } } ] } ] }""",
            ["field 'rows[0].value'", "expected a text, not null"] },
        { "null material of a renderer", """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "fields": { "materials": [null] } } ] } ] }""",
            ["component MeshRenderer, field 'materials[0]'", "not null"] },
        { "null argument of an event", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Probe", "fields": { "onHit": [ { "target": "a", "component": "Probe", "method": "HitWith", "arg": null } ] } } ] } ] }""",
            ["field 'onHit[0]'", "\"arg\" must be a value, not null"] },
        { "a field and its alias", """{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "fields": { "size": [1, 1, 1], "Size": [2, 2, 2] } } ] } ] }""",
            ["component BoxCollider, field 'Size'", "'size' and 'Size' set the same value of BoxCollider"] },
        { "a repeated name", """{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": "C" }, { "name": "B", "postion": [0, 0, 0] } ] } ] }""",
            ["object 'A/B#2'", "unknown key 'postion'"] },
        { "a text too long", $$"""{ "objects": [ { "name": "{{new string('x', ContentLimits.MaxTextLength + 1)}}" } ] }""",
            ["Scenes/Bad.json: line 1, column 26", $"a text of {ContentLimits.MaxTextLength + 1} characters", $"at most {ContentLimits.MaxTextLength}"] },
        { "an array too long", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": { "numbers": [{{string.Join(",", Enumerable.Repeat(1, ContentLimits.MaxArrayLength + 1))}}] } } ] } ] }""",
            ["field 'numbers'", $"at most {ContentLimits.MaxArrayLength}"] },
        { "too many components on an object", $$"""{ "objects": [ { "name": "A", "components": [{{string.Join(",", Enumerable.Repeat("""{ "type": "Probe" }""", ContentLimits.MaxComponentsPerObject + 1))}}] } ] }""",
            ["object 'A'", $"an object may have at most {ContentLimits.MaxComponentsPerObject}"] },
        { "too many objects", $$"""{ "objects": [{{string.Join(",", Enumerable.Repeat("""{ "name": "A" }""", ContentLimits.MaxObjectsPerFile + 1))}}] }""",
            [$"object 'A#{ContentLimits.MaxObjectsPerFile}'", $"more than {ContentLimits.MaxObjectsPerFile} objects"] },
        { "too many components in a file", $$"""{ "objects": [{{string.Join(",", Enumerable.Repeat($$"""{ "name": "A", "components": [{{string.Join(",", Enumerable.Repeat("""{ "type": "Probe" }""", 50))}}] }""", ContentLimits.MaxComponentsPerFile / 50 + 1))}}] }""",
            [$"more than {ContentLimits.MaxComponentsPerFile} components"] },
    };

    /// <summary>
    /// The counterpart of the null rows in BadScenes. Probe declares these fields as nullable, so
    /// null is a legal value for them; label is a plain string, and null there is refused. The rule
    /// follows the declaration in code, so removing a question mark from a field changes which
    /// files load.
    /// </summary>
    [Fact]
    public void References_and_fields_the_code_lets_be_empty_load_as_null()
    {
        using var w = new ContentWorld();
        w.Write("Scenes/Empty.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "Probe", "fields": {
                "other": null, "otherTransform": null, "peer": null, "prefab": null, "material": null, "mesh": null, "row": null } } ] } ] }
            """);
        Assert.True(w.Runtime.LoadSceneNow("Empty"), string.Join(" | ", w.Logs.Problems.Select(p => p.Message)));
        var probe = w.Find("A").GetComponent<Probe>()!;
        Assert.Null(probe.other);
        Assert.Null(probe.material);
        Assert.Null(probe.row);
    }

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_gives_one_error_naming_where_and_leaves_the_current_scene_untouched(string what, string json, string[] expected)
    {
        using var w = new ContentWorld();
        w.Write("Scenes/Bad.json", json);
        // The four damaged files are written for every row although few rows name them. A resource
        // is read only when something refers to it, so they add no errors elsewhere. A new row
        // that needs another broken resource must have it written here too.
        w.Write("Materials/Spoilt.json", """{ "color": [1, 1, 1], "texture": "Textures/Spoilt" }""");
        w.Write("Textures/Spoilt.png", "not an image");
        w.Write("Prefabs/Broken.json", """{ "name": "B", "components": [ { "type": "Probe", "fields": { "speed": true } } ] }""");
        w.Write("DataAssets/NullRow.json", """{ "type": "TuningTable", "fields": { "dataArray": [ { "itemName": "a" }, null ] } }""");
        // A good scene has to be active first, otherwise there would be nothing for the failed
        // load to leave untouched.
        Assert.True(w.Runtime.LoadSceneNow("Small"));
        var keep = w.Find("Keep");

        Assert.False(w.Runtime.LoadSceneNow("Bad"), what);
        // Exactly one entry means that loading stops at the first fault and that damage in a
        // nested file is reported once, not again by each file that refers to it. It also shows
        // that Small loaded without a problem.
        var error = Assert.Single(w.Logs.Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        foreach (var fragment in expected) Assert.Contains(fragment, error.Message);
        Assert.Equal("Small", w.Runtime.ActiveScene.Name);
        Assert.False(keep.IsDestroyed);
        // In the duplicate id row, object A is valid and comes before the faulty B. Finding only
        // Keep among the roots shows that nothing built before the fault is left in the scene.
        Assert.Same(keep, Assert.Single(w.Runtime.ActiveScene.RootObjects));
    }

    /// <summary>
    /// The last two names are refused for their shape, before any question of whether a file
    /// exists: Prefabs/Arrow.json is real content, yet it cannot be reached as a scene. Only a
    /// plain name gets as far as the message about a missing file.
    /// </summary>
    [Theory]
    [InlineData("Nope", "no Scenes/Nope.json")]
    [InlineData("../Prefabs/Arrow", "refused")]
    [InlineData("Sub/Scene", "refused")]
    public void Scene_names_must_name_a_file_in_the_scenes_folder(string name, string expected)
    {
        using var w = new ContentWorld();
        Assert.False(w.Runtime.LoadSceneNow(name));
        Assert.Contains(expected, Assert.Single(w.Logs.Problems).Message);
    }

    [Fact]
    public void A_template_that_contains_itself_is_an_error_not_a_stack_overflow()
    {
        using var w = new ContentWorld();
        // Building Loop needs Loop again, so unguarded nesting would never end. A stack overflow
        // cannot be caught in .NET and would take down the whole test process, so the loader must
        // notice the cycle itself and report it as an ordinary error.
        w.Write("Prefabs/Loop.json", """{ "name": "Loop", "children": [ { "template": "Prefabs/Loop" } ] }""");
        w.Write("Scenes/Loop.json", """{ "objects": [ { "template": "Prefabs/Loop" } ] }""");
        Assert.False(w.Runtime.LoadSceneNow("Loop"));
        Assert.Contains("contains or refers to itself", Assert.Single(w.Logs.Problems).Message);
    }

    [Fact]
    public void A_material_starts_from_its_named_surface_and_the_keys_beside_it_refine_it_wherever_they_stand()
    {
        using var w = new ContentWorld();
        // The surface comes last and rim first on purpose. Metal supplies specular 0.9, shininess
        // 80 and metallic 1, while rim stays at the file's 0.05. Applying keys in file order would
        // let the surface overwrite the rim, so the surface must be applied before the other keys.
        w.Write("Materials/Toy.json", """{ "rim": 0.05, "color": "#ff0000", "surface": "metal" }""");
        var m = w.Runtime.Resources.Load<Material>("Materials/Toy")!;
        Assert.Equal((0.9f, 80f, 0.05f, 1f), (m.Specular, m.Shininess, m.Rim, m.Metallic));
        var copy = m.Clone();
        // Clone has to carry over each of these amounts; a surface property left out of it would
        // fall back to its default in the copy.
        Assert.Equal((m.Specular, m.Shininess, m.Rim, m.Metallic, m.Color), (copy.Specular, copy.Shininess, copy.Rim, copy.Metallic, copy.Color));
    }

    /// <summary>
    /// The cases cover a wrong name, a wrong amount and a wrong key. For the unknown surface the
    /// error lists the names that are allowed, and 3 is refused rather than clamped to 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "surface": "velvet" }""", "plastic, wood, fruit, clay, metal")]
    [InlineData("""{ "specular": 3 }""", "'specular' must be a number from 0 to 1")]
    [InlineData("""{ "shine": 3 }""", "unknown key 'shine'")]
    public void A_material_with_an_unknown_surface_or_an_amount_out_of_range_is_refused_with_the_file_named(string json, string expected)
    {
        using var w = new ContentWorld();
        w.Write("Materials/Odd.json", json);
        // TryLoad hands its reason back through the out parameter, so this test reads the error
        // directly and does not look in the log as the scene tests do.
        Assert.False(w.Runtime.Resources.TryLoad(typeof(Material), "Materials/Odd", out _, out var error));
        Assert.Contains("Materials/Odd.json", error);
        Assert.Contains(expected, error);
    }
}
