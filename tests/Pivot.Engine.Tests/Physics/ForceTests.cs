/*
 * Checks how forces, torques and explosions turn into velocity on bodies that float free, so that
 * nothing but the tested call changes their motion. Each test makes its own world, applies the
 * call, and reads the velocity at once, after a step, or both. The two readings separate modes
 * that act immediately from those that wait for the next 0.02 s step. Expected values follow from
 * mass, step length and distance, so changing the fixture's ball radius or step length changes
 * them too.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class ForceTests
{
    /// <summary>
    /// Gravity is switched off before any step runs, so velocity starts at zero and stays there
    /// until a test acts. The radius is fixed at 0.5, which the explosion distances below rely on.
    /// </summary>
    private static RigidBody FloatingBall(PhysicsWorld p, string name, Vec3 at, float mass = 2f)
    {
        var rb = p.Sphere(name, at, 0.5f, BodyKind.Dynamic).AttachedRigidBody!;
        rb.UseGravity = false;
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Force gives 10 / 2 × 0.02 = 0.1 and Acceleration drops the mass, giving 0.2. Impulse gives
    /// 10 / 2 = 5 and VelocityChange the full 10, both before any step.
    /// </summary>
    [Theory]
    // mass 2, vector 10 along x: velocity at once, and after one 0.02 s step.
    [InlineData(ForceMode.Force, 0f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void AddForce_modes_change_velocity_as_their_units_say(ForceMode mode, float atOnce, float afterStep)
    {
        using var p = new PhysicsWorld();
        var rb = FloatingBall(p, "Ball", Vec3.Zero);
        rb.AddForce(new Vec3(10, 0, 0), mode);
        Assert.Equal(atOnce, rb.Velocity.X, 5);
        p.Steps(1);
        Assert.Equal(afterStep, rb.Velocity.X, 5);
        p.Steps(1);
        Assert.Equal(afterStep, rb.Velocity.X, 5); // forces last one step
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.06f)]
    public void AddTorque_as_velocity_change_or_acceleration_ignores_mass_and_inertia(ForceMode mode, float atOnce, float afterStep)
    {
        using var p = new PhysicsWorld();
        var light = FloatingBall(p, "Light", Vec3.Zero, mass: 1f);
        var heavy = FloatingBall(p, "Heavy", new Vec3(5, 0, 0), mass: 50f);
        foreach (var rb in new[] { light, heavy })
        {
            rb.AddTorque(new Vec3(0, 3, 0), mode);
            Assert.Equal(atOnce, rb.AngularVelocity.Y, 5);
        }
        p.Steps(1);
        foreach (var rb in new[] { light, heavy })
            Assert.Equal(afterStep, rb.AngularVelocity.Y, 6e-3 * afterStep); // within one step of angular damping (0.5 %)
    }

    [Fact]
    public void Torque_force_turns_a_heavier_body_more_slowly()
    {
        using var p = new PhysicsWorld();
        var light = FloatingBall(p, "Light", Vec3.Zero, mass: 1f);
        var heavy = FloatingBall(p, "Heavy", new Vec3(5, 0, 0), mass: 4f);
        light.AddTorque(new Vec3(0, 1, 0));
        heavy.AddTorque(new Vec3(0, 1, 0));
        p.Steps(1);
        Assert.True(light.AngularVelocity.Y > 0f);
        // For spheres of equal radius the moment of inertia grows in proportion to mass, so masses
        // 1 and 4 give a speed ratio of 4. Taking the ratio also cancels damping that both share.
        Assert.Equal(4f, light.AngularVelocity.Y / heavy.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Explosion_pushes_away_from_its_centre_weaker_with_distance_to_the_closest_point_and_not_beyond_the_radius()
    {
        using var p = new PhysicsWorld();
        // Ball surfaces at distance 1, 2 and 4.1 from the centre; radius 4, strength 10 as velocity change.
        var near = FloatingBall(p, "Near", new Vec3(1.5f, 0, 0));
        var mid = FloatingBall(p, "Mid", new Vec3(0, 0, -2.5f));
        var far = FloatingBall(p, "Far", new Vec3(0, 4.6f, 0));
        foreach (var rb in new[] { near, mid, far })
            rb.AddExplosionForce(10f, Vec3.Zero, 4f, 0f, ForceMode.VelocityChange);

        // The near surface is 1 away, so 10 × (1 − 1/4) = 7.5; the middle one is 2 away, so 10 ×
        // (1 − 2/4) = 5. Measuring to the ball centres would give smaller values.
        Assert.True(Vec3.Distance(new Vec3(7.5f, 0, 0), near.Velocity) < 1e-4f, $"{near.Velocity}");
        Assert.True(Vec3.Distance(new Vec3(0, 0, -5f), mid.Velocity) < 1e-4f, $"{mid.Velocity}");
        Assert.Equal(Vec3.Zero, far.Velocity);
    }

    [Fact]
    public void Explosion_as_a_force_acts_over_the_next_step_and_the_upward_modifier_lifts()
    {
        using var p = new PhysicsWorld();
        // The surface is 2 from the centre of the blast. The modifier tilts only the direction;
        // the falloff still uses that distance, so the speed stays 4.
        var rb = FloatingBall(p, "Ball", new Vec3(2.5f, 0, 0), mass: 1f);
        rb.AddExplosionForce(400f, Vec3.Zero, 4f, 1f);
        p.Steps(1);
        // |Δv| = 400 × (1 − 2/4) × 0.02 along (2.5, 1, 0) normalised.
        Vec3 expected = Vec3.Normalize(new Vec3(2.5f, 1, 0)) * 4f;
        Assert.True(Vec3.Distance(expected, rb.Velocity) < 1e-4f, $"{rb.Velocity}");
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_velocities_and_explosions()
    {
        using var p = new PhysicsWorld();
        var box = p.Box("Box", Vec3.Zero, Vec3.One, BodyKind.Kinematic);
        var rb = box.AttachedRigidBody!;
        rb.Velocity = new Vec3(3, 0, 0);
        rb.AngularVelocity = new Vec3(0, 3, 0);
        rb.AddForce(new Vec3(100, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vec3(0, 100, 0), ForceMode.VelocityChange);
        // The box face is 0.5 from this centre, well inside the radius, so distance is not what
        // keeps the box still.
        rb.AddExplosionForce(100f, new Vec3(-1, 0, 0), 5f, 0f, ForceMode.Impulse);
        p.Steps(10);
        Assert.Equal(Vec3.Zero, box.Transform.Position);
        Assert.Equal(Quat.Identity, box.Transform.Rotation);
    }
}
