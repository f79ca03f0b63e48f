/*
 * Checks what SceneObject.Instantiate copies, from a template and from a live object. References
 * to things inside the copied tree must point into the new copy, while references to things
 * outside stay as they are. Linker covers object references, arrays and private fields; PathHolder
 * covers a plain serializable class held by a component.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class CloneTests
{
    private sealed class Linker : Behaviour
    {
        public Transform? Other;
        public SceneObject[] Many = [];
        public float Value;
        /// <summary>
        /// Copied although private, because of the attribute; notCopied has none and starts again
        /// at its default in a clone.
        /// </summary>
        [Serialized] private int hidden;
        private int notCopied;
        public int Hidden { get => hidden; set => hidden = value; }
        public int NotCopied { get => notCopied; set => notCopied = value; }
        public int CreateCalls;
        protected internal override void OnCreate() => CreateCalls++;
    }

    [Fact]
    public void Cloning_twice_gives_independent_copies_whose_references_point_inside_each_copy()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var outside = new SceneObject("Outside");
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("Child");
        // The child must hang under the template before cloning, since that is what makes
        // link.Other and Many[0] inside references. The object named Outside stays apart, to show
        // the other case.
        template.Transform.AddChildRaw(child.Transform);
        child.SetSceneRecursive(null);
        var link = (Linker)template.AddComponent(new Linker { Value = 3, Hidden = 7, NotCopied = 9 });
        link.Other = child.Transform;
        link.Many = [child, outside];
        Assert.Equal(0, link.CreateCalls); // templates run no hooks

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template, new Vec3(1, 2, 3), Quat.Identity);
        var la = a.GetComponent<Linker>()!;
        var lb = b.GetComponent<Linker>()!;
        Assert.NotSame(la, lb);
        Assert.Same(a.Transform.GetChild(0), la.Other);
        Assert.Same(b.Transform.GetChild(0), lb.Other);
        Assert.Same(a.Transform.GetChild(0).SceneObject, la.Many[0]);
        Assert.Same(outside, la.Many[1]);
        Assert.NotSame(la.Many, lb.Many);
        // Value and Hidden arrive as 3 and 7, while NotCopied is 0 and not the template's 9.
        Assert.Equal((3f, 7, 0), (la.Value, la.Hidden, la.NotCopied));
        // The template's count is still 0, so 1 means that the creation hook ran exactly once, on
        // the copy.
        Assert.Equal(1, la.CreateCalls);
        Assert.Equal(new Vec3(1, 2, 3), b.Transform.Position);

        la.Value = 100;
        Assert.Equal(3f, lb.Value);
        Assert.Equal(3f, link.Value);
    }

    [Serializable]
    private sealed class Path
    {
        public List<Vec3> points = [];
        /// <summary>
        /// The copy must show [7], not [1, 2] or null: a field left out of copying keeps what its
        /// initializer gave the new object.
        /// </summary>
        [NonSerialized] public int[] cache = [7];
        public Path? self;
    }

    private sealed class PathHolder : Behaviour
    {
        public Path path = new();
    }

    [Fact]
    public void A_cloned_record_keeps_the_initial_value_of_what_is_not_copied_and_may_refer_to_itself()
    {
        using var w = new TestWorld();
        w.Load("s", _ => { });
        var original = new SceneObject("Holder");
        var holder = original.AddComponent<PathHolder>();
        holder.path.points.Add(Vec3.One);
        // A record that refers to itself. The cloner has to remember the records it has already
        // copied, or it would follow this reference without end or leave it pointing at the
        // original.
        holder.path.self = holder.path;
        holder.path.cache = [1, 2];

        var copy = SceneObject.Instantiate(original).GetComponent<PathHolder>()!.path;
        Assert.NotSame(holder.path, copy);
        Assert.Equal([Vec3.One], copy.points);
        Assert.Equal([7], copy.cache);
        Assert.Same(copy, copy.self);
    }
}
