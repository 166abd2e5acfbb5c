using System.Collections;
using System.Numerics;
using Brakkor.Common;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Platform.UI;

namespace Brakkor.Battle;

/// <summary>
/// An enemy vehicle. It steers toward its own target point, which trails the player with a delay; it
/// thrusts while out of range and, armed, fires bursts while in range. A strike of the player's weapon
/// costs it the weapon's speed / 5 plus the weapon's attack; at no health it pays its coins, scatters
/// coin pickups, reports its death and is removed.
/// </summary>
public sealed class enemy : Part
{
    public float HP = 10;
    public float atkDist = 6;
    public float atkCD = 2;
    public float atkCD2 = 0.2f;
    public Template? bullet;
    public float atkCount_bullet = 6;
    public int fireCount = 1;
    public float forceCount = 10;
    public int coinCount;
    public float smoothFollowTime = 0.5f;
    public Slider? myHelthSlider;
    public float timeTemp;
    public SceneObject? targetPoint;
    public Body? rig;
    public SceneObject? player;
    public gameManage? gm;
    public bool gameOverDO;
    public bool hitDO;

    /// <summary>Game time during which a further strike does nothing.</summary>
    public const float HitGuard = 0.2f;

    /// <summary>Coins of the enemy's payout per coin pickup it scatters.</summary>
    public const int CoinsPerPickup = 4;

    protected override void OnStart()
    {
        gm = FindWithTag(Tags.GameManage)!.Get<gameManage>();
        player = FindWithTag(Tags.Player);
        targetPoint = Instantiate(Resources.LoadTemplate(ResourcePaths.TargetPoint)!, player!.Position, Quaternion.Identity);
        var follow = targetPoint.Get<smoothFollow>()!;
        follow.smoothTime = smoothFollowTime;
        follow.target = player;
        rig = Owner.Get<Body>();
        if (myHelthSlider != null)
        {
            myHelthSlider.Owner.SetActive(false);
            myHelthSlider.MaxValue = HP;
            myHelthSlider.Value = HP;
        }
    }

    protected override void OnPhysicsStep()
    {
        var target = targetPoint!.Position;
        Owner.Rotation = Rotation.LookAlong(target - Owner.Position, Vector3.UnitY);
        var p = Owner.Position;
        Owner.Position = new Vector3(p.X, p.Y, 0);
        float d = Vector3.Distance(target, Owner.Position);
        if (d >= atkDist)
        {
            rig?.AddRelativeForce(new Vector3(0, 0, forceCount));
            return;
        }
        if (bullet != null && Time.Now > timeTemp)
        {
            timeTemp = Time.Now + atkCD;
            // A burst whose last one still runs (a cool-down shorter than a burst) gets steps of its own.
            if (_fireRoutine.IsRunning) _fire = new Burst(this);
            _fire.Begin();
            _fireRoutine = StartRoutine(_fire);
        }
    }

    // A burst: fireCount shots, atkCD2 apart, as a timed routine. Its steps are an object of this enemy's
    // own, begun again for every burst, so firing makes no garbage.
    Burst _fire;
    Routine _fireRoutine;

    void fireOne()
    {
        var shot = Instantiate(bullet!, Owner.Position, Owner.Rotation);
        var b = shot.Get<Battle.bullet>();
        if (b != null) b.atkCount = atkCount_bullet;
        Instantiate(Resources.LoadTemplate(ResourcePaths.FxFire)!, Owner.Position, Owner.Rotation);
    }

    sealed class Burst(enemy shooter) : IEnumerator
    {
        int _fired;

        public object? Current { get; private set; }

        public void Begin() => _fired = 0;

        public bool MoveNext()
        {
            if (_fired >= shooter.fireCount) return false;
            shooter.fireOne();
            _fired++;
            Current = Wait.Seconds(shooter.atkCD2);
            return true;
        }

        public void Reset() => Begin();
    }

    protected override void OnContactBegin(in Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag != Tags.Wq || hitDO) return;
        var otherBody = contact.OtherBody;
        var weapon = FindUpParent(other).Get<wq>();
        if (otherBody == null || weapon == null) return; // not a real weapon: no hit
        float speed = otherBody.Velocity.Length();

        if (myHelthSlider != null && !myHelthSlider.Owner.ActiveSelf) myHelthSlider.Owner.SetActive(true);
        float damage = speed / 5f + weapon.atkCount;
        if (myHelthSlider != null) myHelthSlider.Value -= damage;
        HP -= damage;
        if (HP <= 0 && !gameOverDO)
        {
            Die();
            gm!.enemyDie();
            gameOverDO = true;
        }
        Instantiate(Resources.LoadTemplate(ResourcePaths.FxHit)!, contact.FirstPoint, Quaternion.Identity);
        hitDO = true;
        CallLater(_waitHitDO, HitGuard);
    }

    // The guard reopens by a delayed call on a delegate made once: a strike makes no garbage.
    readonly Action _waitHitDO;

    public enemy()
    {
        _waitHitDO = waitHitDO;
        _fire = new Burst(this);
    }

    void waitHitDO() => hitDO = false;

    void Die()
    {
        Instantiate(Resources.LoadTemplate(ResourcePaths.FxDie)!, Owner.Position, Quaternion.Identity);
        gm!.coinAdd(coinCount);
        var coinTemplate = Resources.LoadTemplate(ResourcePaths.Coin)!;
        for (int i = 0; i < coinCount / CoinsPerPickup; i++)
            Instantiate(coinTemplate, Owner.Position, Quaternion.Identity);
        Destroy(Owner);
    }

    /// <summary>The top-most ancestor of <paramref name="zi"/>, or itself without a parent.</summary>
    public static SceneObject FindUpParent(SceneObject zi)
    {
        var o = zi;
        while (o.Parent != null) o = o.Parent;
        return o;
    }
}

/// <summary>Trails a target with a critically damped smoothing, keeping the offset it started with.</summary>
public sealed class smoothFollow : Part
{
    public SceneObject? target;
    public float smoothTime = 0.3f;
    public Vector3 velocity;
    public float posTempX;
    public float posTempY;
    public float posTempZ;

    protected override void OnStart()
    {
        if (target == null) return;
        var own = Owner.Position;
        var t = target.Position;
        posTempX = own.X - t.X;
        posTempY = own.Y - t.Y;
        posTempZ = own.Z - t.Z;
    }

    protected override void OnFrame()
    {
        if (target == null) return;
        var t = target.Position;
        var goal = new Vector3(t.X + posTempX, t.Y + posTempY, t.Z + posTempZ);
        Owner.Position = Smooth.Damp(Owner.Position, goal, ref velocity, smoothTime, Time.Delta);
    }
}
