/*
 * Plays out fights in the real battle scene to check enemies, their projectiles, coin pickups,
 * clip playback and the health display. Each test starts a battle through BattleKit and removes
 * the spawner, then places its own objects with Place, Fire or Spawn and runs frames until the
 * effect can be measured. Tuning has to be done before those frames run, because parts read some
 * of their values when they start. StrikeProbe records what an enemy loses at each contact, so
 * that damage can be compared with the weapon's speed at that moment.
 */
using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>Sits beside an enemy part and notes each strike the enemy takes: when, the weapon's speed
/// then, and the health before and after.</summary>
sealed class StrikeProbe : Part
{
    public readonly List<(float time, float speed, float before, float after)> Strikes = new();
    enemy? _enemy;
    /// <summary>
    /// Health after the last noted strike; a contact that leaves it unchanged was refused and is
    /// not recorded.
    /// </summary>
    float _last;

    protected override void OnStart()
    {
        // Health is read at the start, so a test must set the enemy's HP before the probe starts,
        // or the change would be taken for a strike.
        _enemy = Owner.Get<enemy>();
        _last = _enemy!.HP;
    }

    protected override void OnContactBegin(in Contact contact)
    {
        // Parts run in the order they were added: the enemy has already taken (or refused) its damage.
        if (contact.OtherBody == null || _enemy!.HP == _last) return;
        // The speed is read inside the contact callback, because the weapon's velocity changes
        // again as soon as the simulation goes on.
        Strikes.Add((Time.Now, contact.OtherBody.Velocity.Length(), _last, _enemy.HP));
        _last = _enemy.HP;
    }
}

[Collection(GameCollection.Name)]
public class EnemyTests
{
    /// <summary>An enemy of a kind, placed where the test wants it, after the spawner is stopped.</summary>
    static enemy Place(TestGame game, EnemyKind kind, Vector3 at, Action<enemy>? tune = null)
    {
        var obj = game.Game.Instantiate(BattleTemplates.Enemy(kind), at, Quaternion.Identity);
        var e = obj.Get<enemy>()!;
        // No frame has run since the object was made, so the tuned values are in place before the
        // enemy first acts.
        tune?.Invoke(e);
        return e;
    }

    [Fact]
    public void A_swinging_weapon_costs_the_enemy_its_speed_over_5_plus_its_attack_with_a_0_2_s_guard()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        var weapon = ship.wqTemp!;
        float attack = weapon.Get<wq>()!.atkCount;
        // A tough dummy that does not move, just below where the weapon's head hangs.
        var head = weapon.FindChild("head")!;
        var dummy = Place(game, EnemyKinds.All[2], head.Position + new Vector3(0, -2.4f, 0), e => { e.HP = 10000; e.forceCount = 0; });
        var probe = dummy.Owner.AddPart(new StrikeProbe());
        // The great mass keeps the dummy in place under the blows, as its zero thrust keeps it
        // from moving by itself.
        dummy.Owner.Get<Body>()!.Mass = 500;

        // A tap sets the drag anchor to where the ship stands; then the ship is jerked down and up, so the
        // weapon slams into the dummy and swings off it again.
        game.Pointer.Tap(BattleKit.ScreenAt(0, 0));
        for (int i = 0; i < 4; i++)
        {
            game.Pointer.Press(BattleKit.ScreenAt(0, 0));
            // Even rounds pull the ship down and odd ones up, 1.6 world units each way, which is
            // canvas Y 1056 and 864.
            game.Pointer.Move(BattleKit.ScreenAt(0, i % 2 == 0 ? -1.6f : 1.6f));
            game.Pointer.Hold(45);
            game.Pointer.Release();
        }

        Assert.NotEmpty(probe.Strikes);
        // Each loss must be a fifth of the speed plus the attack: at speed 10 with an attack of 4,
        // for example, the enemy loses 6.
        foreach (var (_, speed, before, after) in probe.Strikes)
            Assert.Equal(speed / 5f + attack, before - after, 2);
        // The noted strikes have to add up to the whole loss, so no damage may come from outside
        // the contacts the probe saw.
        Assert.Equal(10000 - dummy.HP, probe.Strikes.Sum(s => s.before - s.after), 1);
        Assert.Contains(probe.Strikes, s => s.speed > 2f); // a real swing, not a weapon at rest
        // Neighbouring strikes are compared by time; the small allowance only absorbs float
        // rounding.
        for (int i = 1; i < probe.Strikes.Count; i++)
            Assert.True(probe.Strikes[i].time - probe.Strikes[i - 1].time >= enemy.HitGuard - 1e-4f);
        Assert.True(dummy.myHelthSlider!.Owner.ActiveSelf); // the bar shows from the first strike
    }

    [Fact]
    public void The_killing_strike_pays_coins_before_the_death_is_counted_and_scatters_a_pickup_per_4_coins()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gm = game.Manager();
        gm.enemyCount = 1;
        var kind = EnemyKinds.All[0];
        // The test makes no drag, so the weapon has to meet the enemy where it hangs, and with
        // 0.01 health left the weakest strike kills.
        var e = Place(game, kind, new Vector3(0, -10.6f, 0), x => { x.HP = 0.01f; x.forceCount = 0; });
        game.RunUntil(() => e.Owner.IsDestroyed, 600);

        Assert.True(e.Owner.IsDestroyed);
        Assert.Equal(kind.Coins, game.Store.GetInt(Prefs.Coin));
        Assert.Equal(1, gm.enemyDieCount);
        Assert.Equal(gameState.Complete, gm.myGameState);
        // The pickups are counted as soon as the enemy is gone, since they fade away within a few
        // seconds.
        int pickups = game.Game.Scene.All.Count(o => !o.IsDestroyed && o.Get<coin>() != null);
        // The division is a whole-number one, so a remainder gives no pickup: at 4 coins each, 10
        // coins would scatter 2.
        Assert.Equal(kind.Coins / enemy.CoinsPerPickup, pickups);
        Assert.False(e.targetPoint!.IsDestroyed); // its target point lives on
    }

    [Fact]
    public void An_enemy_thrusts_until_it_is_in_range_and_then_fires_bursts_on_its_cooldown()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gunner = EnemyKinds.All[1];
        // The start is far enough away that the enemy is still out of range after half a second,
        // so the checks below see it thrusting and not yet firing.
        var e = Place(game, gunner, new Vector3(0, 12, 0));
        int Shots() => game.Game.Scene.All.Count(o => !o.IsDestroyed && o.Get<bullet>() != null);

        game.Seconds(0.5f);
        float d = Vector3.Distance(e.targetPoint!.Position, e.Owner.Position);
        Assert.True(d >= e.atkDist);
        Assert.Equal(0, Shots());
        Assert.True(e.Owner.Get<Body>()!.Velocity.Length() > 0.5f);
        Assert.Equal(0f, e.Owner.Position.Z);

        Assert.True(game.RunUntil(() => Shots() > 0, 60 * 10));
        Assert.True(Vector3.Distance(e.targetPoint.Position, e.Owner.Position) < e.atkDist);
        var first = game.Game.Scene.All.First(o => !o.IsDestroyed && o.Get<bullet>() != null).Get<bullet>()!;
        Assert.Equal(gunner.ShotDamage, first.atkCount);
        // The field timeTemp holds the time of the next burst, set when one begins. The comparison
        // is to one decimal because the first shot is noticed at the end of a frame.
        Assert.Equal(game.Game.Time.Now + gunner.FireCooldown, e.timeTemp, 1);
    }

    [Theory]
    [InlineData(5f)]    // each burst ends long before the next
    [InlineData(0.3f)]  // a burst begins while the last still fires
    public void Every_burst_fires_all_its_shots_even_when_bursts_overlap(float cooldown)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        // Three shots 0.25 s apart take 0.5 s, so a cooldown of 0.3 s starts a new burst before
        // the last has ended, while 5 s leaves a long gap.
        var e = Place(game, EnemyKinds.All[3], new Vector3(0, 3, 0), t => { t.atkCD = cooldown; t.fireCount = 3; t.atkCD2 = 0.25f; });
        // Projectile objects can be used again, so a shot is identified by its object together
        // with its use count; the object alone would count two shots as one.
        var shots = new HashSet<(SceneObject, int)>();
        int bursts = 0;
        float lastStart = e.timeTemp;
        void Step()
        {
            game.Frame();
            // The next burst's time changes when a burst begins, so each change is counted as one
            // start.
            if (e.timeTemp != lastStart) { bursts++; lastStart = e.timeTemp; }
            foreach (var o in game.Game.Scene.All)
                if (!o.IsDestroyed && o.Get<bullet>() != null) shots.Add((o, o.Uses));
        }

        while (bursts < 4 && game.Game.Time.Now < 30) Step();
        // Both values are set together, so that pushing the next burst far away is not itself
        // counted as a fifth one.
        e.timeTemp = lastStart = 1e9f; // no burst after the fourth
        // Ninety frames are about 1.5 s, enough for the 0.5 s the fourth burst needs.
        for (int i = 0; i < 90; i++) Step();

        Assert.Equal(4, bursts);
        Assert.Equal(4 * 3, shots.Count);
    }

    [Fact]
    public void A_ramming_spike_hurts_the_ship_by_its_damage_at_most_once_per_0_2_s()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        var dart = EnemyKinds.All[0];
        float spike = dart.ContactWeapons[0].Damage;
        Place(game, dart, ship.Owner.Position + new Vector3(3, 0, 0), e => e.forceCount = 60);

        // The ship shakes back and forth, so the spike's contact ends and begins again every few frames.
        var drops = new List<(float time, float amount)>();
        float last = ship.HP;
        var home = ship.Owner.Position;
        for (int frame = 0; frame < 240; frame++)
        {
            // The ship changes place every four frames: 0 to 3 at home, 4 to 7 moved by 0.8 to the
            // left, then home again.
            ship.Owner.Position = home + new Vector3((frame / 4) % 2 == 0 ? 0 : -0.8f, 0, 0);
            game.Frame();
            if (ship.HP == last) continue;
            drops.Add((game.Game.Time.Now, last - ship.HP));
            last = ship.HP;
        }

        // At least two hits are needed, or there would be no interval to check below.
        Assert.True(drops.Count >= 2, $"{drops.Count} hits");
        Assert.All(drops, d => Assert.Equal(spike, d.amount, 3));
        // A hit is seen only at the end of a frame, so an interval may look up to one frame
        // shorter than the guard.
        for (int i = 1; i < drops.Count; i++)
            Assert.True(drops[i].time - drops[i - 1].time >= enemy.HitGuard - 1f / 60 - 1e-4f);
    }

    [Fact]
    public void An_unarmed_enemy_never_fires_and_the_target_point_trails_the_player()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        // A range of 100 keeps the enemy within firing distance throughout, so the lack of shots
        // comes from its being unarmed and not from distance.
        var e = Place(game, EnemyKinds.All[2], new Vector3(3, 0, 0), x => x.atkDist = 100);
        game.Seconds(3);
        Assert.DoesNotContain(game.Game.Scene.All, o => !o.IsDestroyed && o.Get<bullet>() != null);
        var follow = e.targetPoint!.Get<smoothFollow>()!;
        Assert.Same(game.FindWithTag(Tags.Player), follow.target);
        Assert.Equal(e.smoothFollowTime, follow.smoothTime);
    }
}

[Collection(GameCollection.Name)]
public class ProjectileTests
{
    static bullet Fire(TestGame game, Vector3 from, Vector3 toward, float damage = 6)
    {
        var t = BattleTemplates.Projectile(EnemyKinds.Plasma);
        // The argument toward is a point and not a direction; the projectile flies through it and
        // on along the same line.
        var o = game.Game.Instantiate(t, from, Brakkor.Platform.Time.Rotation.LookAlong(toward - from));
        var b = o.Get<bullet>()!;
        b.atkCount = damage;
        return b;
    }

    [Fact]
    public void A_projectile_that_reaches_the_ship_deals_its_damage_once_and_is_removed()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        float hp = ship.HP;
        var b = Fire(game, ship.Owner.Position + new Vector3(5, 0, 0), ship.Owner.Position, damage: 7);
        Assert.True(game.RunUntil(() => b.Owner.IsDestroyed, 120));
        Assert.Equal(hp - 7, ship.HP);
        // The extra half second would show a second hit if the projectile could still do damage
        // after its removal.
        game.Seconds(0.5f);
        Assert.Equal(hp - 7, ship.HP);
    }

    [Fact]
    public void The_weapon_stops_a_projectile_without_damage_and_anything_else_lets_it_fly_on()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        float hp = ship.HP;
        var head = ship.wqTemp!.FindChild("head")!;
        var blocked = Fire(game, head.Position + new Vector3(-6, 0, 0), head.Position);
        Assert.True(game.RunUntil(() => blocked.Owner.IsDestroyed, 120));
        Assert.Equal(hp, ship.HP);

        // Through an enemy and a wall: nothing stops it.
        var enemyObj = game.Game.Instantiate(BattleTemplates.Enemy(EnemyKinds.All[2]), new Vector3(4, 6, 0), Quaternion.Identity);
        // Without thrust the enemy stays in the projectile's path.
        enemyObj.Get<enemy>()!.forceCount = 0;
        var free = Fire(game, new Vector3(-2, 6, 0), new Vector3(20, 6, 0));
        game.Seconds(1.5f);
        Assert.False(free.Owner.IsDestroyed);
        // Having started at X -2, the projectile can be past 12 only if it went through the enemy
        // at X 4 and was not held up.
        Assert.True(free.Owner.Position.X > 12);
    }
}

[Collection(GameCollection.Name)]
public class PickupTests
{
    [Fact]
    public void Coins_turn_to_a_whole_degree_and_are_pushed_once_a_moment_later_then_fade_away()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var template = game.Game.Resources.LoadTemplate(ResourcePaths.Coin)!;
        // All twelve coins start at one point with the same rotation, so differences in direction
        // can come only from the coins' own turning.
        var coins = Enumerable.Range(0, 12).Select(_ => game.Game.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity)).ToList();
        game.Frame();
        foreach (var c in coins)
        {
            float z = c.EulerAngles.Z;
            Assert.Equal(MathF.Round(z), z, 2);
            // After one frame the coin has turned but has not been pushed; the push must come
            // within the next three frames.
            Assert.Equal(0f, c.Get<Body>()!.Velocity.Length(), 3);
        }
        game.Frames(3);
        Assert.All(coins, c => Assert.True(c.Get<Body>()!.Velocity.Length() > 1f));
        var directions = coins.Select(c => MathF.Atan2(c.Get<Body>()!.Velocity.Y, c.Get<Body>()!.Velocity.X)).ToList();
        Assert.True(directions.Max() - directions.Min() > 1f); // scattered, not all one way
        game.Seconds(2);
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void A_missing_clip_writes_the_error_line_1_every_time()
    {
        using var game = BattleKit.Battle();
        var player = game.Spawn("speaker", new soundResources()).Get<soundResources>()!;
        player.play("no such clip");
        // This call comes after a failed lookup and has to report the error again, which makes two
        // lines in all.
        player.PlayAudioClip();
        Assert.Equal(2, game.LogEntries.Count(e => e.Level == Brakkor.Platform.Logging.LogLevel.Error && e.Message == "1"));
        // A known clip still plays after the two failures, so a missing one does not leave the
        // player unusable.
        player.play(Sounds.Hit);
        Assert.Equal(Sounds.Hit, game.Game.Audio.LastPlayedClip);
    }

    [Fact]
    public void A_health_display_starts_hidden_and_takes_its_maximum_after_0_2_s()
    {
        using var game = BattleKit.Battle();
        var barObj = game.Spawn("bar", new Brakkor.Platform.UI.Slider());
        var show = game.Spawn("display", new HPshow { HP = 50, myHelthSlider = barObj.Get<Brakkor.Platform.UI.Slider>() }).Get<HPshow>()!;
        game.Frame();
        Assert.False(barObj.ActiveSelf);
        // The wait is just over the 0.2 s after which the display takes its maximum. The hit comes
        // after that, so the bar goes from 50 to 30.
        game.Seconds(0.25f);
        Assert.Equal(50f, show.myHelthSlider!.MaxValue);
        Assert.Contains("My Helth : 50", game.LogLines);
        show.hit(20);
        Assert.Equal(30f, show.myHelthSlider.Value);
        Assert.True(barObj.ActiveSelf);
        game.Seconds(2f);
        Assert.True(barObj.ActiveSelf); // shown from the first hit on, for good
    }

    [Theory]
    [InlineData("bloodPlayDO")]   // a display flag written and never read
    [InlineData("waitBloodPlay")] // a routine nothing starts
    public void The_health_display_carries_nothing_that_nothing_uses(string member)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        // GetMember gives an empty array when nothing has the name, and the flags include private
        // and static members, so bringing either one back in any form fails the test.
        Assert.Empty(typeof(HPshow).GetMember(member, all));
    }
}
