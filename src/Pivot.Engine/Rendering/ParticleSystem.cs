namespace Pivot.Engine;

/// <summary>One live particle of a burst, in world space.</summary>
public struct Particle
{
    public Vec3 Position;
    /// <summary>World units per second.</summary>
    public Vec3 Velocity;
    /// <summary>Seconds since it was emitted (game time).</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Diameter in world units.</summary>
    public float Size;
    /// <summary>Current colour (start colour fading to end colour over the lifetime; see <see cref="ParticleSystem.Colors"/>).</summary>
    public Rgba Color;
    /// <summary>Orientation of a flake (<see cref="ParticleShape.Flake"/>); identity for the other shapes.</summary>
    public Quat Rotation;
    /// <summary>Turn per second: axis × angle in radians.</summary>
    public Vec3 Spin;
    /// <summary>The palette colour this particle took, when the system has one.</summary>
    public Rgba PaletteColor;
    /// <summary>Where in its sway a fluttering particle starts, in radians.</summary>
    public float Phase;
}

/// <summary>How the host draws a system's particles.</summary>
public enum ParticleShape
{
    /// <summary>A round dot with a soft edge that always faces the camera.</summary>
    Soft = 0,

    /// <summary>A flat rectangular piece (twice as long as wide) that tumbles as it spins: confetti.</summary>
    Flake = 1,

    /// <summary>A small solid cube.</summary>
    Cube = 2,
}

/// <summary>
/// A burst of particles from its object's position: each flies off in a random direction within
/// <see cref="SpreadAngle"/> of the object's up, falls under gravity and fades from
/// <see cref="StartColor"/> to <see cref="EndColor"/>, or, with a palette (<see cref="Colors"/>),
/// keeps one of its colours and only fades out. Air drag, spin and a sideways flutter make
/// confetti drift. Simulated in game time just before drawing with the runtime's seeded random
/// source, so runs from the same seed look the same.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Acceleration of gravity at <see cref="GravityScale"/> 1, world units per second².</summary>
    public static readonly Vec3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Most particles one burst may have in a content file.</summary>
    public const int MaxCount = 10_000;

    [Serialized, ContentRange(0, MaxCount)] private int count = 30;
    [Serialized] private float lifetimeMin = 0.6f;
    [Serialized] private float lifetimeMax = 1.2f;
    [Serialized] private float speedMin = 2f;
    [Serialized] private float speedMax = 5f;
    [Serialized] private float spreadAngle = 180f;
    [Serialized] private float gravityScale = 1f;
    [Serialized] private float size = 0.2f;
    [Serialized] private Rgba startColor = Rgba.White;
    [Serialized] private Rgba endColor = new(1f, 1f, 1f, 0f);
    [Serialized] private bool playOnCreate = true;
    [Serialized] private bool destroyWhenDone;
    [Serialized] private Rgba[] colors = [];
    [Serialized] private ParticleShape shape;
    [Serialized] private float spin;
    [Serialized] private float drag;
    [Serialized] private float flutter;

    private readonly List<Particle> particles = [];
    private bool playing;

    /// <summary>Particles emitted by one <see cref="Play"/>. Default 30; content files may set 0 to <see cref="MaxCount"/>.</summary>
    [ContentRange(0, MaxCount)]
    public int Count { get => count; set => count = System.Math.Max(0, value); }

    /// <summary>Shortest and longest particle life in seconds. Default 0.6 and 1.2.</summary>
    public float LifetimeMin { get => lifetimeMin; set => lifetimeMin = value; }
    public float LifetimeMax { get => lifetimeMax; set => lifetimeMax = value; }

    /// <summary>Slowest and fastest start speed in world units per second. Default 2 and 5.</summary>
    public float SpeedMin { get => speedMin; set => speedMin = value; }
    public float SpeedMax { get => speedMax; set => speedMax = value; }

    /// <summary>Half-angle in degrees of the cone of start directions around the object's up; 180 is every direction. Default 180.</summary>
    public float SpreadAngle { get => spreadAngle; set => spreadAngle = value; }

    /// <summary>Multiplier of <see cref="Gravity"/>. Default 1.</summary>
    public float GravityScale { get => gravityScale; set => gravityScale = value; }

    /// <summary>Particle diameter in world units. Default 0.2.</summary>
    public float Size { get => size; set => size = value; }

    /// <summary>Colour at emission. Default white.</summary>
    public Rgba StartColor { get => startColor; set => startColor = value; }

    /// <summary>Colour at the end of life. Default transparent white.</summary>
    public Rgba EndColor { get => endColor; set => endColor = value; }

    /// <summary>Plays the burst when the component is created (when its object is made or first activated). Default true.</summary>
    public bool PlayOnCreate { get => playOnCreate; set => playOnCreate = value; }

    /// <summary>Destroys the object when a burst is over (effect templates remove themselves this way). Default false.</summary>
    public bool DestroyWhenDone { get => destroyWhenDone; set => destroyWhenDone = value; }

    /// <summary>
    /// A palette: when it holds colours, each particle takes one of them at random and keeps it
    /// for its whole life, fading only in opacity (from <see cref="StartColor"/>'s alpha to
    /// <see cref="EndColor"/>'s, over the last third of its life), so the colours stay bright to
    /// the end. Empty (the default): the colour fades from start to end colour.
    /// </summary>
    public Rgba[] Colors { get => colors; set => colors = value ?? []; }

    /// <summary>How the host draws the particles. Default <see cref="ParticleShape.Soft"/>.</summary>
    public ParticleShape Shape { get => shape; set => shape = value; }

    /// <summary>Fastest turn of a particle in degrees per second, about a random axis (each gets a random rate up to it). Default 0.</summary>
    public float Spin { get => spin; set => spin = value; }

    /// <summary>Air resistance: the share of its speed a particle loses per second is about this much (0 keeps it). Default 0.</summary>
    public float Drag { get => drag; set => drag = value; }

    /// <summary>Sideways sway of a falling particle, in world units per second², about twice a second. Default 0.</summary>
    public float Flutter { get => flutter; set => flutter = value; }

    /// <summary>True from <see cref="Play"/> until the last particle of the burst has died.</summary>
    public bool IsPlaying => playing;

    /// <summary>The live particles, for the host to draw.</summary>
    public ListView<Particle> Particles => new(particles);

    /// <summary>Emits a new burst at the object's position (particles of an earlier burst live on).</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        var rng = OwnerRuntime.Random;
        Vec3 origin = Transform.Position;
        Quat rotation = Transform.Rotation;
        for (int i = 0; i < count; i++)
        {
            Vec3 dir = Vec3.Transform(RandomDirection(rng, spreadAngle), rotation);
            var p = new Particle
            {
                Position = origin,
                Velocity = dir * rng.Range(speedMin, MathF.Max(speedMin, speedMax)),
                Lifetime = MathF.Max(1e-3f, rng.Range(lifetimeMin, MathF.Max(lifetimeMin, lifetimeMax))),
                Size = size,
                Color = startColor,
                Rotation = Quat.Identity,
            };
            // Draws from the random source only for what is asked for, so a plain burst takes the
            // same numbers it always did.
            if (colors.Length > 0)
            {
                p.PaletteColor = colors[colors.Length == 1 ? 0 : rng.Range(0, colors.Length)];
                p.Color = p.PaletteColor.WithAlpha(startColor.A);
            }
            if (spin > 0f)
            {
                Vec3 axis = RandomDirection(rng, 180f);
                p.Spin = axis * (spin * MathX.Deg2Rad * rng.Range(0.4f, 1f));
                p.Rotation = Quat.CreateFromAxisAngle(RandomDirection(rng, 180f), rng.Value * MathF.Tau);
            }
            if (flutter > 0f) p.Phase = rng.Value * MathF.Tau;
            particles.Add(p);
        }
        playing = true;
    }

    /// <summary>Ends the burst and removes its particles at once.</summary>
    public void Stop()
    {
        particles.Clear();
        playing = false;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> game seconds.</summary>
    internal void Simulate(float dt)
    {
        if (!playing) return;
        Vec3 g = Gravity * gravityScale;
        float keepSpeed = drag > 0f ? MathF.Exp(-drag * dt) : 1f;
        bool palette = colors.Length > 0;
        int keep = 0;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            if (flutter > 0f)
            {
                float a = p.Phase + p.Age * 12f;
                p.Velocity += new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * (flutter * dt);
            }
            p.Velocity *= keepSpeed;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            if (palette)
            {
                float fade = System.Math.Clamp((t - 2f / 3f) * 3f, 0f, 1f);
                p.Color = p.PaletteColor.WithAlpha(startColor.A + (endColor.A - startColor.A) * fade);
            }
            else
            {
                p.Color = Rgba.Lerp(startColor, endColor, t);
            }
            if (p.Spin != Vec3.Zero)
            {
                float angle = p.Spin.Length() * dt;
                p.Rotation = Quat.Normalize(Quat.CreateFromAxisAngle(p.Spin / p.Spin.Length(), angle) * p.Rotation);
            }
            particles[keep++] = p;
        }
        particles.RemoveRange(keep, particles.Count - keep);
        if (particles.Count > 0) return;
        playing = false;
        if (destroyWhenDone) Destroy(SceneObject);
    }

    /// <summary>A unit vector within <paramref name="halfAngleDegrees"/> of +y, uniform over that cap of the sphere.</summary>
    private static Vec3 RandomDirection(Rng rng, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(System.Math.Clamp(halfAngleDegrees, 0f, 180f) * MathX.Deg2Rad);
        float y = 1f - rng.Value * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = rng.Value * MathF.Tau;
        return new Vec3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    internal override void EngineCreated()
    {
        OwnerRuntime.GetSystem<ParticleSystems>().Add(this);
        if (playOnCreate) Play();
    }

    internal override void EngineDeactivated() => Stop();

    internal override void EngineDestroyed() => OwnerRuntime.FindSystem<ParticleSystems>()?.Remove(this);
}

/// <summary>Advances every particle system on an active object just before drawing.</summary>
public sealed class ParticleSystems : EngineSystem
{
    private readonly List<ParticleSystem> all = [];

    /// <summary>Every particle system that exists, for the host to draw those that are active and enabled.</summary>
    public ListView<ParticleSystem> All => new(all);

    internal void Add(ParticleSystem p) => all.Add(p);
    internal void Remove(ParticleSystem p) => all.Remove(p);

    protected internal override void BeforeDraw()
    {
        float dt = Runtime.Time.DeltaTime;
        // Simulating may destroy the system's object; that is queued, so iterating a copy is not needed.
        for (int i = 0; i < all.Count; i++)
        {
            var p = all[i];
            if (p.IsActiveAndEnabled) p.Simulate(dt);
        }
    }

    protected internal override void SceneUnloaded() => all.RemoveAll(static p => p.IsDestroyed);
}
