namespace Pivot.Game;

/// <summary>The keys of the tuning table that the game reads (see <see cref="Gamedata"/>).</summary>
public static class TuningKeys
{
    /// <summary>Radius of the player's circle, in world units.</summary>
    public const string PlayerRadius = "PlayerMove_Radius";

    /// <summary>The player's starting speed: it turns 3 × speed degrees per physics step.</summary>
    public const string PlayerSpeed = "PlayerSpeed";

    /// <summary>The speed grows on a direction change only while it is below this.</summary>
    public const string MaxSpeed = "MaxSpeed";

    /// <summary>Speed added on each direction change.</summary>
    public const string SpeedAdd = "Value_SpeedAdd";

    /// <summary>Speed of each bullet fired, in world units a second.</summary>
    public const string BulletSpeed = "Bullet_speed";

    /// <summary>Bullets added per unit of a pickup (an integer).</summary>
    public const string BulletAddRate = "Bullet_AddRate";

    /// <summary>Seconds between shots.</summary>
    public const string ShootInterval = "Shoot_Intervaltime";

    /// <summary>Every key above.</summary>
    public static readonly IReadOnlyList<string> All =
        [PlayerRadius, PlayerSpeed, MaxSpeed, SpeedAdd, BulletSpeed, BulletAddRate, ShootInterval];
}
