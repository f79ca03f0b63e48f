using System.Collections;
using System.Globalization;
using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>
/// The hand gun on the player: counts bullets, and once <see cref="Shoot"/> is called fires them
/// one at a time, every "Shoot_Intervaltime" seconds from 0.5 s on, while the hand model recoils.
/// Every shot throws out a spent case that shrinks away. The label shows the bullets held, and
/// after each shot the bullets left.
/// </summary>
public class HandGun : Behaviour
{
    /// <summary>Distance from the push centre beyond which a case is not pushed.</summary>
    private const float CasePushRadius = 5f;

    /// <summary>Bullets held (set per scene: the starting count). Firing never lowers it.</summary>
    [Serialized] private int ColletBullet;

    /// <summary>The bullet template (set per scene).</summary>
    [Serialized] private SceneObject? BulletTemplate;

    /// <summary>The spent case template, with a rigid body (set per scene).</summary>
    [Serialized] private SceneObject? Cartridge;

    /// <summary>Muzzle: bullets appear at its world position and rotation (set per scene).</summary>
    [Serialized] private Transform? ShootPos;

    /// <summary>Ejection point: cases appear at its world position and rotation (set per scene).</summary>
    [Serialized] private Transform? CartridgePos;

    /// <summary>Centre of the push that throws the cases (set per scene).</summary>
    [Serialized] private Transform? Gun;

    /// <summary>Bullet speed in world units a second; read from "Bullet_speed" on the first frame.</summary>
    private float BulletSpeed;

    /// <summary>Shows the bullet count (set per scene).</summary>
    [Serialized] private TextLabel? text;

    /// <summary>The hand model that recoils while firing (set per scene).</summary>
    [Serialized] private Transform? HandMode;

    private Sequence? routine;
    private TweenHandle? motion;

    protected override void OnFirstFrame() => BulletSpeed = Gamedata.Instance.GetValue<float>(TuningKeys.BulletSpeed);

    /// <summary>Adds <paramref name="value"/> × "Bullet_AddRate" bullets (nothing for a negative value) and shows the total.</summary>
    public void AddBullet(int value)
    {
        int rate = Gamedata.Instance.GetValue<int>(TuningKeys.BulletAddRate);
        ColletBullet += Math.Max(value, 0) * rate;
        Show(ColletBullet);
    }

    /// <summary>Starts the shooting sequence. A second call starts a second one.</summary>
    public void Shoot() => routine = StartSequence(IstartShooting());

    /// <summary>Stops the shooting and the recoil where it stands, and turns the hand back over 0.2 s. Does nothing before <see cref="Shoot"/>.</summary>
    public void StopShot()
    {
        if (routine is null) return;
        StopSequence(routine);
        motion?.Kill();
        if (HandMode.Exists()) HandMode.TweenRotation(Quat.Identity, 0.2f);
    }

    private IEnumerator IstartShooting()
    {
        yield return Wait.Seconds(0.5f);
        float interval = Gamedata.Instance.GetValue<float>(TuningKeys.ShootInterval);
        if (HandMode.Exists())
            motion = HandMode.TweenRotation(MathX.Euler(new Vec3(-20f, 0f, 0f)), interval / 2f)
                .SetEase(Ease.OutQuad)
                .SetLoops(TweenHandle.Endless, LoopMode.Yoyo);
        // The count is read again before every shot: a pickup during the stretch adds shots.
        for (int i = 0; i < ColletBullet; i++)
        {
            Fire(i);
            yield return Wait.Seconds(interval);
        }
    }

    private void Fire(int shot)
    {
        if (!BulletTemplate.Exists() || !Cartridge.Exists() || !ShootPos.Exists() || !CartridgePos.Exists() || !Gun.Exists())
        {
            Log.Warning($"HandGun on '{SceneObject.PathName}': BulletTemplate, Cartridge, ShootPos, CartridgePos and Gun must all be set; no shot is fired");
            return;
        }
        var bullet = SceneObject.Instantiate(BulletTemplate, ShootPos.Position, ShootPos.Rotation);
        var spent = SceneObject.Instantiate(Cartridge, CartridgePos.Position, CartridgePos.Rotation);
        var body = spent.GetComponent<RigidBody>();
        if (body is not null) body.AddExplosionForce(100f, Gun.Position, CasePushRadius, 0f, ForceMode.Force);
        else Log.Warning($"HandGun on '{SceneObject.PathName}': the case '{Cartridge.Name}' has no RigidBody; it is not thrown");
        spent.AddComponent<DestoryAuto>();
        bullet.AddComponent<BulletScript>().Init(Vec3.UnitZ, BulletSpeed);
        Show(ColletBullet - shot - 1);
    }

    private void Show(int count)
    {
        if (text.Exists()) text.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
