namespace Pivot.Engine;

/// <summary>Physics queries and settings of the current runtime (see <see cref="PhysicsSystem"/>).</summary>
public static class Physics
{
    private static PhysicsSystem System => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>World gravity in m/s². Default (0, −9.81, 0).</summary>
    public static Vec3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) and reports the nearest collider hit within <paramref name="maxDistance"/> metres.
    /// Trigger colliders are hit too unless <paramref name="hitTriggers"/> is false. A ray that
    /// starts inside a collider hits it at distance 0.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = true) =>
        System.Raycast(origin, direction, maxDistance, out hit, hitTriggers);

    /// <inheritdoc cref="Raycast(Vec3, Vec3, float, out RaycastHit, bool)"/>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true) =>
        System.Raycast(origin, direction, maxDistance, out hit, hitTriggers);

    /// <summary>Casts <paramref name="ray"/> (for example <see cref="Camera.ScreenPointToRay(Vec2, int, int)"/>); see <see cref="Raycast(Vec3, Vec3, float, out RaycastHit, bool)"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool hitTriggers = true) =>
        System.Raycast(ray.Origin, ray.Direction, maxDistance, out hit, hitTriggers);
}
