using System.Numerics;
using Brakkor.Common;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Battle;

/// <summary>The player's weapon, at the root of each weapon template: its base damage per strike.</summary>
public sealed class wq : Part
{
    public float atkCount = 1;
}

/// <summary>A striking part of an enemy: it hurts the player on contact, at most once per 0.2 s.</summary>
public sealed class enemyWq : Part
{
    public float atkCount = 5;
    public bool hitDO;

    protected override void OnContactBegin(in Contact contact)
    {
        // Only contacts of this part's own colliders count, not those of the rest of the enemy.
        if (contact.Collider.Owner != Owner) return;
        var other = contact.OtherObject;
        if (hitDO || other.Tag != Tags.Player) return;
        var ship = other.Get<playerControl>();
        if (ship == null) return;
        ship.HPdown(atkCount);
        hitDO = true;
        CallLater(_waitHitDO, enemy.HitGuard);
    }

    // The guard reopens by a delayed call on a delegate made once: a strike makes no garbage.
    readonly Action _waitHitDO;

    public enemyWq() => _waitHitDO = waitHitDO;

    void waitHitDO() => hitDO = false;
}

/// <summary>An enemy projectile: flies straight along its own forward axis; the ship takes its damage,
/// the player's weapon stops it.</summary>
public sealed class bullet : Part
{
    public float speed = 12;
    public float atkCount;

    protected override void OnFrame() => Owner.TranslateLocal(new Vector3(0, 0, speed * Time.Delta));

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.Owner;
        if (hit.Tag == Tags.Player)
        {
            var ship = hit.Get<playerControl>();
            if (ship == null) return;
            ship.HPdown(atkCount);
        }
        else if (hit.Tag != Tags.Wq)
        {
            return;
        }
        var fx = Instantiate(Resources.LoadTemplate(ResourcePaths.FxHit)!, Owner.Position, Quaternion.Identity);
        fx.TranslateWorld(new Vector3(0, 0, -0.5f));
        Destroy(Owner);
    }
}

/// <summary>A coin pickup: turned to a random angle in the plane, then pushed once along its own up axis,
/// so a dead enemy's coins scatter. It carries no value; the enemy paid on death.</summary>
public sealed class coin : Part
{
    /// <summary>The push, in the coin's own axes.</summary>
    public static readonly Vector3 Push = new(0, 300, 0);

    // The push waits by a delayed call on a delegate made once: hundreds of coins a minute make no garbage.
    readonly Action _waitForce;

    public coin() => _waitForce = waitForce;

    protected override void OnStart()
    {
        Owner.RotateLocal(Vector3.UnitZ, Random.Range(0, 359));
        CallLater(_waitForce, 0.01f);
    }

    void waitForce() => Owner.Get<Body>()?.AddRelativeForce(Push);
}

/// <summary>Removes its object <see cref="eTime"/> seconds of game time after start.</summary>
public sealed class existTime : Part
{
    public float eTime = 2;

    protected override void OnStart() => Destroy(Owner, eTime);
}
