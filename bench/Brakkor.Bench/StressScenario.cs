using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;

namespace Brakkor.Bench;

/// <summary>What is alive in the scene at one moment.</summary>
public readonly record struct LiveCounts(int Enemies, int Coins, int Projectiles, int Effects, int Objects);

/// <summary>
/// A crowded battle: 40 enemies of every kind, 300 coins kept topped up as they expire, at least 100
/// projectiles in flight (the enemies' own bursts plus extra shots fired across the arena), a hit effect
/// five times a second, and the ship driven round a circle so its weapon swings through the crowd; all
/// of it times <see cref="Scale"/>. Enemies die as in a real level: one every <see cref="Levels.CreateCD"/>
/// seconds (the spawner's pace) falls to the weapon's next strike and dies the real way (death burst,
/// coin pickups, coins stored); it is replaced at once. Every <see cref="PanelEvery"/> seconds the next
/// death completes the level, so the completion panel opens (and counts its coins up) as in play; the
/// scenario closes it again a few seconds later. Everything this class does happens between the game's
/// frames, so the bench can time and weigh the game's frame on its own.
/// </summary>
public sealed class StressScenario
{
    public const int EnemiesPerScale = 40;
    public const int CoinsPerScale = 300;
    /// <summary>The fewest projectiles the scenario promises; it aims a little higher.</summary>
    public const int ProjectilesPerScale = 100;
    /// <summary>How many projectiles the scenario keeps alive (the enemies' bursts count toward it).</summary>
    public const int ProjectileAimPerScale = 120;
    /// <summary>Seconds between two completions of the level (the completion panel opening).</summary>
    public const float PanelEvery = 6f;
    /// <summary>Seconds the completion panel stays open before the scenario closes it.</summary>
    const float PanelOpenFor = 2.5f;
    /// <summary>Health of an enemy left to fall: any strike kills it.</summary>
    const float DoomedHealth = 0.01f;
    /// <summary>New coins per frame at most (about three go in each frame).</summary>
    const int CoinsPerFrame = 8;
    const int ShotsPerFrame = 10;
    /// <summary>Walks over the whole scene (counting the enemies' shots, and the bench's live counts) are
    /// made every this many frames: a walk over 1,100 objects between the game's frames weighs on them. Seven
    /// is prime to the six frames in which the fixed steps repeat, so the walks still meet every kind of frame.</summary>
    public const int SceneWalkEvery = 7;
    const float EffectInterval = 0.2f;
    const float UnbreakableHealth = 1e9f;
    /// <summary>Farther than this from the arena's middle an enemy is out of the fight.</summary>
    const float StrayDistance = 30f;
    const float GoldenAngle = 2.3999632f;

    /// <summary>The ship goes round a circle of this radius about the arena's middle, once in this time.</summary>
    const float CircleRadius = 5f;
    const float CirclePeriod = 2f;

    static readonly ProjectileKind[] ShotKinds = { EnemyKinds.Plasma, EnemyKinds.Bolt, EnemyKinds.Shard };

    readonly Game _game;
    readonly Random _random;
    readonly Template[] _enemyTemplates;
    readonly Template[] _shotTemplates;
    readonly List<Held> _enemies = new();
    readonly List<Held> _coins = new();
    readonly List<smoothFollow?> _spread = new();
    readonly List<int> _dead = new();
    readonly Predicate<Held> _gone = static h => h.Gone;
    Template _coinTemplate = null!;
    Template _hitTemplate = null!;
    playerControl _ship = null!;
    gameManage _manager = null!;
    double _nextEffect;
    double _nextDeath;
    double _nextPanel;
    double _panelOpenedAt = -1;
    bool _dooming;
    int _enemyShots;
    readonly List<Held> _shots = new();
    int _frames;

    /// <summary>A copy the scenario follows, with the use it was handed out in: a copy that went and was
    /// handed out again for something else is gone as far as the scenario is concerned.</summary>
    readonly record struct Held(SceneObject Object, int Uses)
    {
        public Held(SceneObject o) : this(o, o.Uses) { }
        public bool Gone => Object.IsDestroyed || Object.Uses != Uses;
    }

    public StressScenario(Game game, int seed = 11, int scale = 1)
    {
        _game = game;
        _random = new Random(seed);
        Scale = Math.Max(1, scale);
        _enemyTemplates = EnemyKinds.All.Select(BattleTemplates.Enemy).ToArray();
        _shotTemplates = ShotKinds.Select(BattleTemplates.Projectile).ToArray();
    }

    /// <summary>The load is this many times the base crowd (enemies, coins and shots).</summary>
    public int Scale { get; }
    public int EnemyCount => EnemiesPerScale * Scale;
    public int CoinCount => CoinsPerScale * Scale;
    public int ProjectileAim => ProjectileAimPerScale * Scale;

    /// <summary>Enemies that died and were replaced.</summary>
    public int EnemiesReplaced { get; private set; }

    /// <summary>Times the completion panel opened.</summary>
    public int PanelsShown { get; private set; }

    /// <summary>Enemies put back after the physics flung them far away (see the bench's README).</summary>
    public int EnemiesBroughtBack { get; private set; }

    /// <summary>Times the ship was put back after the physics flung it outside the walls.</summary>
    public int ShipBroughtBack { get; private set; }

    /// <summary>Frames in which the ship's health had to be topped up again.</summary>
    public int ShipHeals { get; private set; }

    /// <summary>The scenario's interventions so far.</summary>
    public Interventions Done => new(EnemiesReplaced, EnemiesBroughtBack, ShipBroughtBack, ShipHeals, PanelsShown);

    /// <summary>The weapon's speed now, in world units per second.</summary>
    public float WeaponSpeed => _ship.wqTemp?.Get<Body>()?.Velocity.Length() ?? 0;

    /// <summary>On the freshly loaded battle: stops the spawner and lays out the enemies.</summary>
    public void Setup()
    {
        var scene = _game.Scene;
        _game.Destroy(scene.FindPart<create>()!.Owner);
        _ship = scene.FindWithTag(Tags.Player)!.Get<playerControl>()!;
        _manager = scene.FindWithTag(Tags.GameManage)!.Get<gameManage>()!;
        // The level never completes by itself; the scenario completes it every few seconds.
        _manager.enemyCount = int.MaxValue;
        _coinTemplate = _game.Resources.LoadTemplate(ResourcePaths.Coin)!;
        _hitTemplate = _game.Resources.LoadTemplate(ResourcePaths.FxHit)!;
        SizeAhead();

        for (int i = 0; i < EnemyCount; i++)
        {
            _enemies.Add(SpawnEnemy(i));
            _spread.Add(null);
        }
        KeepShipAlive();
        _nextEffect = _game.Time.NowPrecise;
        _nextDeath = _nextEffect + Levels.CreateCD;
        _nextPanel = _nextEffect + PanelEvery;

        // The first coins and shots come all at once with their lives spread over a whole life, as if they
        // had been dropped and fired over the last few seconds; from then on as many go in each frame as
        // came in it, a few at a time, as the bare loop's do. Filled a few a frame with full lives, they
        // came and went in waves (eight coins a frame for 38 frames, then none for 58).
        for (int k = 0; k < CoinCount; k++) ShortenLife(SpawnCoin(), (k + 1f) / CoinCount);
        for (int k = 0; k < ProjectileAim; k++) ShortenLife(FireShot(), (k + 1f) / ProjectileAim);
    }

    /// <summary>
    /// Sizes the game ahead for this crowd, as a battle sizes itself for its level at its load: copies of
    /// everything the crowd makes, with their physics spares, and the physics library's collections. The
    /// counts are the crowd's own with a margin over the most of each seen at once in 12 minutes at 1x
    /// (coins 353, an enemy kind 3, target points 42, shots of one kind 73, hit effects 24, muzzle flashes
    /// 10, death bursts 2).
    /// </summary>
    void SizeAhead()
    {
        int kinds = _enemyTemplates.Length;
        foreach (var t in _enemyTemplates) _game.PrepareCopies(t, (EnemyCount + kinds - 1) / kinds + 2);
        _game.PrepareCopies(_game.Resources.LoadTemplate(ResourcePaths.TargetPoint)!, EnemyCount + 8);
        _game.PrepareCopies(_coinTemplate, CoinCount * 5 / 4 + 16);
        foreach (var t in _shotTemplates) _game.PrepareCopies(t, ProjectileAim * 3 / 4 + 8);
        _game.PrepareCopies(_hitTemplate, 32 * Scale);
        _game.PrepareCopies(_game.Resources.LoadTemplate(ResourcePaths.FxFire)!, 16 * Scale);
        _game.PrepareCopies(_game.Resources.LoadTemplate(ResourcePaths.FxDie)!, 4 * Scale);
        // The largest group of bodies touching at once: every enemy round the ship and its weapon, with the
        // coins they are picking up.
        _game.Physics.SizeAhead(EnemyCount + CoinCount / 10 + 2);
    }

    static void ShortenLife(SceneObject o, float share) => o.Get<existTime>()!.eTime *= share;

    SceneObject SpawnCoin()
    {
        var coin = _game.Instantiate(_coinTemplate, new Vector3(Range(-8f, 8f), Range(-13f, 12f), 0), Quaternion.Identity);
        _coins.Add(new Held(coin));
        return coin;
    }

    Held SpawnEnemy(int i)
    {
        var o = _game.Instantiate(_enemyTemplates[i % _enemyTemplates.Length], RingPoint(i, EnemyCount), Quaternion.Identity);
        o.Get<enemy>()!.HP = UnbreakableHealth;
        return new Held(o);
    }

    /// <summary>Enemy <paramref name="i"/>'s place on one of three rings round the arena, clear of the ship
    /// and its weapon (bodies created overlapping are thrown apart).</summary>
    public static Vector3 RingPoint(int i, int count)
    {
        float angle = i * MathF.Tau / count;
        float radius = 14f + (i % 3) * 3f;
        return new Vector3(MathF.Cos(angle) * radius * 0.8f, MathF.Sin(angle) * radius, 0);
    }

    /// <summary>
    /// Gives enemy <paramref name="i"/>'s target point its own offset round the ship once it exists (the
    /// enemy makes it as it starts), so the crowd surrounds the ship instead of piling into one point:
    /// bodies pressed deep into each other are flung apart by the physics (see the bench's README).
    /// </summary>
    void Spread(int i)
    {
        if (_spread[i] != null) return;
        var follow = _enemies[i].Object.Get<enemy>()!.targetPoint?.Get<smoothFollow>();
        if (follow == null) return;
        var offset = SpreadOffset(i);
        follow.posTempX = offset.X;
        follow.posTempY = offset.Y;
        _spread[i] = follow;
    }

    /// <summary>Enemy <paramref name="i"/>'s own place round the ship, where its target point trails.</summary>
    public static Vector2 SpreadOffset(int i)
    {
        float angle = i * GoldenAngle;
        float radius = 2.5f + (i % 6) * 1.1f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    /// <summary>Where the ship stands at <paramref name="time"/> seconds on its circle.</summary>
    public static Vector3 ShipCircleAt(double time)
    {
        float turn = (float)(time % CirclePeriod / CirclePeriod) * MathF.Tau;
        return new Vector3(MathF.Cos(turn), MathF.Sin(turn), 0) * CircleRadius;
    }

    /// <summary>An enemy flung far out of the arena goes back to its ring, still.</summary>
    void BringBack(int i)
    {
        var o = _enemies[i].Object;
        if (o.Position.LengthSquared() < StrayDistance * StrayDistance) return;
        o.Position = RingPoint(i, EnemyCount);
        o.Get<Body>()!.Velocity = Vector3.Zero;
        EnemiesBroughtBack++;
    }

    /// <summary>A ship flung outside the walls cannot drive back in through them: it is put back at the
    /// arena's middle with its weapon. A driven body's move is a velocity, so it is undriven for the jump.</summary>
    void BringShipBack()
    {
        var p = _ship.Owner.Position;
        if (MathF.Abs(p.X) <= BattleScene.WallX && p.Y <= BattleScene.WallTop && p.Y >= BattleScene.WallBottom) return;
        var body = _ship.Owner.Get<Body>()!;
        body.Driven = false;
        _ship.Owner.Position = new Vector3(0, -6, 0);
        body.Driven = true;
        body.Velocity = Vector3.Zero;
        _ship.velocity = Vector3.Zero;
        if (_ship.wqTemp is { IsDestroyed: false } weapon)
        {
            weapon.Position = _ship.Owner.Position;
            weapon.Get<Body>()!.Velocity = Vector3.Zero;
            weapon.Get<Body>()!.AngularVelocity = Vector3.Zero;
        }
        ShipBroughtBack++;
    }

    void KeepShipAlive()
    {
        if (_ship.HP > UnbreakableHealth / 2) return;
        _ship.HP = UnbreakableHealth;
        ShipHeals++;
    }

    /// <summary>The scenario's work before a frame of <paramref name="dt"/> seconds: the ship moved on along
    /// its circle, the ship's and enemies' health, coins, shots and effects topped up.</summary>
    public void BeforeFrame(float dt)
    {
        // The ship is moved by code rather than by a drag, so its path is the same in every run and in
        // the bare loop. The ship's body is driven, so the move is carried out by velocity over the
        // frame's steps and the weapon swings as it does behind a dragged ship.
        double now = _game.Time.NowPrecise;
        _ship.Owner.Position = ShipCircleAt(now + dt);

        KeepShipAlive();
        BringShipBack();
        // The dead are all found first, then replaced: a replacement may be a dead enemy's copy handed out again.
        _dead.Clear();
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_enemies[i].Gone) _dead.Add(i);
            else BringBack(i);
        }
        for (int k = 0; k < _dead.Count; k++) Replace(_dead[k]);
        for (int i = 0; i < _enemies.Count; i++) Spread(i);
        Doom(now, _dead.Count > 0);
        CompleteLevel(now);

        _coins.RemoveAll(_gone);
        for (int n = 0; _coins.Count < CoinCount && n < CoinsPerFrame * Scale; n++) SpawnCoin();

        // Counting the enemies' shots walks every object, and a walk between the game's frames weighs on
        // them: that count is taken every few frames, the scenario's own shots are followed in a list.
        _shots.RemoveAll(_gone);
        if (_frames++ % SceneWalkEvery == 0) _enemyShots = CountProjectiles() - _shots.Count;
        for (int n = 0; _enemyShots + _shots.Count < ProjectileAim && n < ShotsPerFrame * Scale; n++) FireShot();

        while (now >= _nextEffect)
        {
            _nextEffect += EffectInterval / Scale;
            _game.Instantiate(_hitTemplate, new Vector3(Range(-8f, 8f), Range(-13f, 12f), 0), Quaternion.Identity);
        }
    }

    /// <summary>A shot from a point on the edge of the view toward a point in the arena.</summary>
    SceneObject FireShot()
    {
        var from = EdgePoint();
        var toward = new Vector3(Range(-6f, 6f), Range(-10f, 10f), 0);
        var shot = _game.Instantiate(_shotTemplates[_random.Next(_shotTemplates.Length)], from,
            Rotation.LookAlong(toward - from, Vector3.UnitY));
        shot.Get<bullet>()!.atkCount = 1;
        _shots.Add(new Held(shot));
        return shot;
    }

    /// <summary>A dead enemy's place is taken at once by a new one on its ring. Its target point goes
    /// with it (in play, target points stay until the battle is left; here the battle never is).</summary>
    void Replace(int i)
    {
        if (_spread[i] is { } follow && !follow.Owner.IsDestroyed) _game.Destroy(follow.Owner);
        _enemies[i] = SpawnEnemy(i);
        _spread[i] = null;
        EnemiesReplaced++;
    }

    /// <summary>At the spawner's pace, the crowd is left to fall to the weapon's next strike: the first
    /// enemy struck dies (two struck in the same step both do), and then the rest cannot die again.</summary>
    void Doom(double now, bool someoneDied)
    {
        if (_dooming && someoneDied)
        {
            _dooming = false;
            for (int i = 0; i < _enemies.Count; i++) _enemies[i].Object.Get<enemy>()!.HP = UnbreakableHealth;
            _nextDeath = now + Levels.CreateCD / Scale;
        }
        if (_dooming || now < _nextDeath) return;
        _dooming = true;
        for (int i = 0; i < _enemies.Count; i++) _enemies[i].Object.Get<enemy>()!.HP = DoomedHealth;
    }

    /// <summary>Every few seconds the next death completes the level, as the last enemy's does in play:
    /// the level is stored, and 1.8 s later the completion panel opens and counts the coins up. The
    /// scenario closes it again and plays on (in play its button reloads the battle).</summary>
    void CompleteLevel(double now)
    {
        var panel = _manager.levelCompleteUI;
        if (_manager.myGameState == gameState.Playing && now >= _nextPanel)
        {
            _manager.enemyDieCount = _manager.enemyCount - 1;
            _nextPanel = double.MaxValue;
        }
        if (panel == null || !panel.ActiveSelf) return;
        if (_panelOpenedAt < 0)
        {
            _panelOpenedAt = now;
            PanelsShown++;
            return;
        }
        if (now - _panelOpenedAt < PanelOpenFor) return;
        panel.SetActive(false);
        _manager.touchPanel?.SetActive(true);
        _manager.enemyDieCount = 0;
        _manager.myGameState = gameState.Playing;
        // In play the next level starts with a new battle, which counts the coins earned from here.
        _manager.previousCoin = _manager.coinCount;
        _panelOpenedAt = -1;
        _nextPanel = now + PanelEvery;
    }

    Vector3 EdgePoint()
    {
        const float halfWidth = 9f, halfHeight = 15f;
        return _random.Next(4) switch
        {
            0 => new Vector3(-halfWidth, Range(-halfHeight, halfHeight), 0),
            1 => new Vector3(halfWidth, Range(-halfHeight, halfHeight), 0),
            2 => new Vector3(Range(-halfWidth, halfWidth), -halfHeight, 0),
            _ => new Vector3(Range(-halfWidth, halfWidth), halfHeight, 0),
        };
    }

    int CountProjectiles()
    {
        var all = _game.Scene.All;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].Parent == null && all[i].Get<bullet>() != null) n++;
        return n;
    }

    /// <summary>Counts what is alive (not scheduled for removal) after a frame.</summary>
    public LiveCounts Count()
    {
        var all = _game.Scene.All;
        int enemies = 0, coins = 0, shots = 0, effects = 0, objects = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || o.IsDestroyPending) continue;
            objects++;
            if (o.Parent != null) continue;
            if (o.Get<enemy>() != null) enemies++;
            else if (o.Get<coin>() != null) coins++;
            else if (o.Get<bullet>() != null) shots++;
            else if (o.Get<FxBurst>() != null) effects++;
        }
        return new LiveCounts(enemies, coins, shots, effects, objects);
    }

    float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}

/// <summary>What the scenario did to keep itself going: enemies that died and were replaced, enemies and
/// the ship put back after being flung away, health top-ups of the ship, and completion panels shown.</summary>
public readonly record struct Interventions(int EnemiesReplaced, int EnemiesBroughtBack, int ShipBroughtBack, int ShipHeals, int PanelsShown)
{
    public static Interventions operator -(Interventions a, Interventions b) =>
        new(a.EnemiesReplaced - b.EnemiesReplaced, a.EnemiesBroughtBack - b.EnemiesBroughtBack,
            a.ShipBroughtBack - b.ShipBroughtBack, a.ShipHeals - b.ShipHeals, a.PanelsShown - b.PanelsShown);

    public override string ToString() =>
        $"enemies died and replaced {EnemiesReplaced}, enemies put back {EnemiesBroughtBack}, ship put back {ShipBroughtBack}, ship healed {ShipHeals}, completion panels {PanelsShown}";
}

/// <summary>Smallest, mean and largest of the live counts over a measured window.</summary>
public sealed class CountTally
{
    LiveCounts _min = new(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);
    LiveCounts _max;
    double _enemies, _coins, _projectiles, _effects, _objects;
    int _samples;
    double _weaponSpeed;
    float _weaponTop;

    public void Add(LiveCounts c, float weaponSpeed)
    {
        _samples++;
        _min = new(Math.Min(_min.Enemies, c.Enemies), Math.Min(_min.Coins, c.Coins), Math.Min(_min.Projectiles, c.Projectiles),
            Math.Min(_min.Effects, c.Effects), Math.Min(_min.Objects, c.Objects));
        _max = new(Math.Max(_max.Enemies, c.Enemies), Math.Max(_max.Coins, c.Coins), Math.Max(_max.Projectiles, c.Projectiles),
            Math.Max(_max.Effects, c.Effects), Math.Max(_max.Objects, c.Objects));
        _enemies += c.Enemies;
        _coins += c.Coins;
        _projectiles += c.Projectiles;
        _effects += c.Effects;
        _objects += c.Objects;
        _weaponSpeed += weaponSpeed;
        _weaponTop = MathF.Max(_weaponTop, weaponSpeed);
    }

    public LiveCounts Min => _min;
    public LiveCounts Max => _max;
    public int Samples => _samples;
    public double MeanEnemies => _enemies / Math.Max(1, _samples);
    public double MeanCoins => _coins / Math.Max(1, _samples);
    public double MeanProjectiles => _projectiles / Math.Max(1, _samples);
    public double MeanEffects => _effects / Math.Max(1, _samples);
    public double MeanObjects => _objects / Math.Max(1, _samples);
    public double MeanWeaponSpeed => _weaponSpeed / Math.Max(1, _samples);
    public float TopWeaponSpeed => _weaponTop;
}
