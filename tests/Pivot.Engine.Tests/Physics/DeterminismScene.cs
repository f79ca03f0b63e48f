/*
 * Builds one fixed scene from constants and the loop index alone, steps it, and folds the final
 * poses into a SHA-256 string. No clock or random source feeds it, so runs with the same step
 * count can be compared by their strings. Timed events depend on a step counter in the sweeper's
 * fixed-step action, so the step count decides how much of the scene takes place.
 */
using System.Security.Cryptography;
using Pivot.Engine;

namespace Pivot.Engine.Tests;

/// <summary>
/// A busy physics scene: a pile of mixed bodies dropped on a floor, a kinematic sweeper, a trigger
/// zone and an explosion. <see cref="Run"/> returns a hash of every body's pose bits.
/// </summary>
public static class DeterminismScene
{
    public static string Run(int steps)
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var cube = BuiltinMeshes.Cube();
        var bodies = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            // Rows of four, each row 1.1 higher than the last: i = 5 gives column 1 of row 1, at
            // (-0.5, 2.1, 0.3). Odd rows shift in z so that bodies land off-centre on those below.
            var at = new Vec3(i % 4 * 0.9f - 1.4f, 1f + i / 4 * 1.1f, i / 4 % 2 * 0.3f);
            var o = p.Object($"B{i}", at, BodyKind.Dynamic, log: false);
            o.Transform.Rotation = Quat.CreateFromYawPitchRoll(i * 0.37f, i * 0.21f, i * 0.13f);
            switch (i % 4)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vec3(0.8f, 0.5f, 0.6f); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.35f; break;
                // Indices 2, 6, 10 give directions 2, 0, 1, so all three capsule axes occur.
                case 2: o.AddComponent<CapsuleCollider>().Direction = i % 3; o.Transform.LocalScale = new Vec3(0.4f); break;
                default:
                    var m = o.AddComponent<MeshCollider>();
                    m.Mesh = cube;
                    m.Convex = true;
                    o.Transform.LocalScale = new Vec3(0.7f);
                    break;
            }
            o.AttachedRigidBody()!.Mass = 1f + i % 3;
            bodies.Add(o.Transform);
        }
        p.Box("Zone", new Vec3(0, 1, 0), new Vec3(3, 2, 3), trigger: true);
        var sweeper = p.Box("Sweeper", new Vec3(-6, 0.5f, 0), new Vec3(0.5f, 1, 4), BodyKind.Kinematic);
        int step = 0;
        sweeper.SceneObject.AddComponent<FixedAction>().Action = () =>
        {
            step++;
            if (step > 150) sweeper.Transform.Position += new Vec3(0.03f, 0, 0);
            // Runs shorter than 300 steps never reach the explosion.
            if (step == 300)
                foreach (var t in bodies)
                    t.SceneObject.AttachedRigidBody()!.AddExplosionForce(300f, new Vec3(0, 0, 0), 5f, 1f);
        };
        // The action's closure sees this same list, so the sweeper is also in the explosion loop.
        bodies.Add(sweeper.Transform);

        p.Steps(steps);

        var bytes = new List<byte>();
        foreach (var t in bodies)
        {
            Vec3 pos = t.Position;
            Quat rot = t.Rotation;
            foreach (float f in new[] { pos.X, pos.Y, pos.Z, rot.X, rot.Y, rot.Z, rot.W }) bytes.AddRange(BitConverter.GetBytes(f));
        }
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    private static RigidBody? AttachedRigidBody(this SceneObject o) => o.GetComponent<RigidBody>();
}
