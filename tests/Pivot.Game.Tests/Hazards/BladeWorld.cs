using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game.Tests;

/// <summary>
/// A code-built level (shipped content, 60 frames a second) whose player carries the blade, with
/// the shipped sound pool, and builders for cuttable items: a root with the item's sound and under
/// it the item object (tag "Item", mesh, collider, mesh target rooted at the root).
/// </summary>
public sealed class BladeWorld : IDisposable
{
    public readonly GameWorld World = new(contentRoot: DataPaths.FindContentRoot());
    public readonly Level Level;
    public readonly CutControl Blade;
    public readonly Material Skin = new() { Name = "skin" }, Flesh = new() { Name = "flesh" };

    public BladeWorld(bool symmetry)
    {
        World.Host.FrameTime = 1f / 60f;
        Level = World.LoadLevel(extra: _ => SceneObject.Instantiate(World.Runtime.Resources.Load<SceneObject>("Prefabs/SoundEffectControl")!));
        Level.Player.Symmetry = symmetry;
        Blade = Level.Player.SceneObject.AddComponent<CutControl>();
        Step();
    }

    public HeadlessHost Host => World.Host;
    public Runtime Runtime => World.Runtime;
    public SliceStats Stats => SliceSystem.Of(Runtime).Stats;

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>An item at <paramref name="position"/>, far from the blade unless placed on it.</summary>
    public MeshTarget Item(string name = "Crate", Vec3? position = null, Mesh? mesh = null, Kinds? kind = Kinds.item, Vec3? scale = null)
    {
        var root = new SceneObject(name) { Tag = "Item" };
        root.Transform.Position = position ?? new Vec3(20, 0, 0);
        if (kind is { } k) root.AddComponent<PlaySoundBykind>().kind = k;
        var body = new SceneObject(name + " Body") { Tag = "Item" };
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalScale = scale ?? Vec3.One;
        body.AddComponent<MeshHolder>().Mesh = mesh ?? BuiltinMeshes.Cube();
        body.AddComponent<MeshRenderer>().Materials = [Skin];
        body.AddComponent<BoxCollider>();
        var target = body.AddComponent<MeshTarget>();
        target.rootObject = root;
        target.faceMaterial = Flesh;
        return target;
    }

    /// <summary>Moves an item's root onto the blade and runs the physics step that reports the contact.</summary>
    public void Touch(SceneObject itemRoot)
    {
        itemRoot.Transform.Position = Blade.Transform.Position;
        Step();
    }

    /// <summary>Cuts <paramref name="item"/> by a plane (world space) and runs the frame that makes the pieces; returns the pieces' top objects.</summary>
    public SceneObject[] Cut(MeshTarget item, Vec3 point, Vec3 normal)
    {
        CreationData? made = null;
        Blade.Cut(item, point, normal, onCreated: (_, d) => made = d);
        Step();
        return made is null ? [] : [.. made.TopObjects.Where(t => t.Exists()).Select(t => t!)];
    }

    /// <summary>The sound pool's busy objects' clip names.</summary>
    public List<string> Playing() =>
        [.. SoundEffectControl.Instance.SceneObject.Transform.Children
            .Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<AudioSource>()!.Clip!.Name)];

    public void Dispose() => World.Dispose();
}
