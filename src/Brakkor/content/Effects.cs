using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>
/// The three short-lived bursts of the battle: a hit, a death and a muzzle flash. Each is a root object
/// with a few sprite children and one <see cref="FxBurst"/> that throws them about, fades them and
/// removes the lot when it is over.
/// </summary>
public static class Effects
{
    /// <summary>Above the vehicles, weapons and shots.</summary>
    const int Order = 20;

    static readonly Rgba WarmWhite = Rgba.Hex("#fff4d0");
    static readonly Rgba FlashOrange = Rgba.Hex("#ffb050");

    /// <summary>A weapon or a shot strikes: white-yellow sparks and a small flash, 0.35 s.</summary>
    public static Template Hit() => new("FX_hit", () =>
    {
        var root = new SceneObject("FX_hit");
        var burst = root.AddPart(new FxBurst { Lifetime = 0.35f });
        burst.Add(Piece(root, "flash", FxArt.SoftGlow, 1.1f, Order, WarmWhite),
            new FxBurst.Piece { Life = 0.5f, EndScale = 1.6f, FadeFrom = 0 });
        burst.Add(Piece(root, "star", FxArt.StarSpark, 0.9f, Order + 1, Rgba.White),
            new FxBurst.Piece { Life = 0.55f, EndScale = 0.3f, Spin = 240, FadeFrom = 0.3f });
        for (int i = 0; i < 7; i++)
            burst.Add(Piece(root, "spark", FxArt.SparkStreak, 1f, Order + 1, Rgba.White),
                new FxBurst.Piece
                {
                    SpeedMin = 5, SpeedMax = 10, Drag = 5, AlongMotion = true,
                    SizeMin = 0.6f, SizeMax = 1.1f, EndScale = 0.2f, FadeFrom = 0.4f, Life = 1,
                });
        return root;
    });

    /// <summary>A vehicle is destroyed: an orange ring grows, debris and sparks fly, 0.8 s.</summary>
    public static Template Death() => new("FX_die", () =>
    {
        var root = new SceneObject("FX_die");
        var burst = root.AddPart(new FxBurst { Lifetime = 0.8f });
        burst.Add(Piece(root, "flash", FxArt.SoftGlow, 2.6f, Order, FlashOrange),
            new FxBurst.Piece { Life = 0.4f, EndScale = 1.5f, FadeFrom = 0 });
        burst.Add(Piece(root, "ring", FxArt.Ring, 0.5f, Order, Rgba.White),
            new FxBurst.Piece { Life = 0.75f, EndScale = 4.5f, FadeFrom = 0.25f });
        for (int i = 0; i < 8; i++)
        {
            var debris = Piece(root, "debris", FxArt.Debris[i % FxArt.Debris.Length], 1.2f, Order - 1, Rgba.White, additive: false);
            burst.Add(debris, new FxBurst.Piece
            {
                SpeedMin = 2.5f, SpeedMax = 7, Drag = 2.5f, Spin = 600, Offset = 0.3f,
                SizeMin = 0.8f, SizeMax = 1.4f, EndScale = 0.6f, FadeFrom = 0.6f, Life = 1,
            });
        }
        for (int i = 0; i < 8; i++)
            burst.Add(Piece(root, "spark", FxArt.SparkStreak, 1f, Order + 1, Rgba.White),
                new FxBurst.Piece
                {
                    SpeedMin = 6, SpeedMax = 13, Drag = 4, AlongMotion = true,
                    SizeMin = 0.7f, SizeMax = 1.2f, EndScale = 0.2f, FadeFrom = 0.35f, Life = 0.65f,
                });
        return root;
    });

    /// <summary>A gun fires: a short yellow flash pointing along the shot, 0.12 s. The root goes at the
    /// muzzle; the flash points along the root's forward axis (or its up axis when forward is the depth).</summary>
    public static Template Muzzle() => new("FX_fire", () =>
    {
        var root = new SceneObject("FX_fire");
        var burst = root.AddPart(new FxBurst { Lifetime = 0.12f });
        burst.Add(Piece(root, "glow", FxArt.GlowYellow, 0.9f, Order, Rgba.White),
            new FxBurst.Piece { Life = 1, EndScale = 1.3f, FadeFrom = 0.2f });
        burst.Add(Piece(root, "flash", FxArt.MuzzleFlash, 0.8f, Order + 1, Rgba.White),
            new FxBurst.Piece { Life = 1, Spread = 0, Offset = 0.35f, AlongMotion = true, SizeMin = 0.85f, SizeMax = 1.1f, EndScale = 1.3f, FadeFrom = 0.3f });
        for (int i = 0; i < 2; i++)
            burst.Add(Piece(root, "spark", FxArt.SparkStreak, 0.5f, Order + 1, Rgba.White),
                new FxBurst.Piece { SpeedMin = 5, SpeedMax = 8, Spread = 50, Drag = 4, AlongMotion = true, Offset = 0.2f, EndScale = 0.4f, FadeFrom = 0.3f, Life = 1 });
        return root;
    });

    static SceneObject Piece(SceneObject root, string name, Sprite sprite, float scale, int order, Rgba colour, bool additive = true)
    {
        var piece = root.Add(new SceneObject(name) { LocalScale = new Vector3(scale, scale, 1) });
        piece.AddPart(new SpriteRenderer { Sprite = sprite, SortingOrder = order, Colour = colour, Additive = additive });
        return piece;
    }
}

/// <summary>
/// Plays a burst: as it starts, every piece gets a random heading, speed, spin and size; then each frame
/// of game time the pieces fly outward in the play plane, slow down, grow or shrink and fade, and when
/// <see cref="Lifetime"/> is over the whole object is removed. Pieces fly about the root's place in world
/// axes whatever the root's own turn; the root's heading only aims the pieces with a narrow spread.
/// </summary>
public sealed class FxBurst : Part, IGrowsChildren
{
    /// <summary>How one piece moves and fades. Speeds in world units per second, angles in degrees,
    /// times as fractions of the burst's lifetime.</summary>
    public sealed class Piece
    {
        public float SpeedMin { get; init; }
        public float SpeedMax { get; init; }
        /// <summary>The cone of headings about the burst's heading (360: all round).</summary>
        public float Spread { get; init; } = 360;
        /// <summary>How fast the speed dies away, per second.</summary>
        public float Drag { get; init; }
        /// <summary>Largest spin either way, degrees per second.</summary>
        public float Spin { get; init; }
        /// <summary>Start this far out along the heading.</summary>
        public float Offset { get; init; }
        /// <summary>Turn the sprite's top along the heading (streaks, flashes).</summary>
        public bool AlongMotion { get; init; }
        /// <summary>A random size factor in this range is applied at the start.</summary>
        public float SizeMin { get; init; } = 1;
        public float SizeMax { get; init; } = 1;
        /// <summary>Scale at the end of the piece's life, as a factor of its start.</summary>
        public float EndScale { get; init; } = 1;
        /// <summary>Fully opaque until this share of its life, then fading to nothing.</summary>
        public float FadeFrom { get; init; }
        /// <summary>The piece's life as a share of the burst's.</summary>
        public float Life { get; init; } = 1;
    }

    const float Degrees = MathF.PI / 180f;

    readonly List<(SceneObject Target, Piece Settings)> _added = new();

    Piece[] _pieces = Array.Empty<Piece>();
    SceneObject[] _objects = Array.Empty<SceneObject>();
    SpriteRenderer?[] _renderers = Array.Empty<SpriteRenderer?>();
    Vector2[] _offset = Array.Empty<Vector2>();
    Vector2[] _velocity = Array.Empty<Vector2>();
    float[] _angle = Array.Empty<float>();
    float[] _spin = Array.Empty<float>();
    Vector3[] _scale = Array.Empty<Vector3>();
    Rgba[] _colour = Array.Empty<Rgba>();
    float _age;
    bool _done;

    /// <summary>Seconds of game time from start to removal.</summary>
    public float Lifetime { get; set; } = 0.4f;

    /// <summary>Registers a child of the burst's object as a piece (while building). The per-piece
    /// arrays are sized here, before a reusable copy records its built state (a field-by-field copy, see
    /// <see cref="Platform.Scenes.Template.Reusable"/>), so a reused burst is put back with these same
    /// arrays and starts over in them; sized at the start instead, each reuse would make new ones.</summary>
    public void Add(SceneObject child, Piece settings)
    {
        _added.Add((child, settings));
        int n = _added.Count;
        Array.Resize(ref _pieces, n);
        Array.Resize(ref _objects, n);
        Array.Resize(ref _renderers, n);
        Array.Resize(ref _offset, n);
        Array.Resize(ref _velocity, n);
        Array.Resize(ref _angle, n);
        Array.Resize(ref _spin, n);
        Array.Resize(ref _scale, n);
        Array.Resize(ref _colour, n);
    }

    /// <summary>A piece is drawn up to its largest start size times its end scale (when that grows it).</summary>
    public float LargestGrowth(SceneObject child)
    {
        foreach (var (target, p) in _added)
            if (target == child) return p.SizeMax * MathF.Max(1, p.EndScale);
        return 1;
    }

    protected override void OnStart()
    {
        int n = _added.Count;

        float heading = Heading();
        for (int i = 0; i < n; i++)
        {
            var (target, p) = _added[i];
            _pieces[i] = p;
            _objects[i] = target;
            _renderers[i] = target.Get<SpriteRenderer>();
            _colour[i] = _renderers[i]?.Colour ?? Rgba.White;

            float half = p.Spread * 0.5f;
            float direction = heading + EffectsRandom.Range(-half, half) * Degrees;
            var unit = new Vector2(MathF.Cos(direction), MathF.Sin(direction));
            _velocity[i] = unit * EffectsRandom.Range(p.SpeedMin, p.SpeedMax);
            _offset[i] = unit * p.Offset;
            // A sprite's top is its object's +y, so a turn of (heading - 90°) about z points it along the heading.
            _angle[i] = p.AlongMotion ? direction - MathF.PI / 2 : EffectsRandom.Range(0f, MathF.Tau);
            _spin[i] = EffectsRandom.Range(-p.Spin, p.Spin) * Degrees;
            _scale[i] = target.LocalScale * EffectsRandom.Range(p.SizeMin, p.SizeMax);
            Place(i, 0);
        }
    }

    /// <summary>Lets go of the pieces, so a reused burst holds nothing from its last life before it starts.</summary>
    protected override void OnDestroy()
    {
        Array.Clear(_pieces);
        Array.Clear(_objects);
        Array.Clear(_renderers);
        Array.Clear(_offset);
        Array.Clear(_velocity);
        Array.Clear(_angle);
        Array.Clear(_spin);
        Array.Clear(_scale);
        Array.Clear(_colour);
    }

    /// <summary>The burst's aim in the play plane, in radians from world +x: the root's forward axis
    /// where that lies in the plane (objects that look along a direction), else its up axis.</summary>
    float Heading()
    {
        var forward = Owner.Forward;
        var aim = new Vector2(forward.X, forward.Y);
        if (aim.LengthSquared() < 0.01f)
        {
            var up = Owner.Up;
            aim = new Vector2(up.X, up.Y);
        }
        return aim.LengthSquared() < 1e-6f ? MathF.PI / 2 : MathF.Atan2(aim.Y, aim.X);
    }

    protected override void OnFrame()
    {
        if (_done) return;
        float dt = Time.Delta;
        _age += dt;
        float t = Lifetime > 0 ? _age / Lifetime : 1;
        if (t >= 1)
        {
            _done = true;
            Destroy(Owner);
            return;
        }
        for (int i = 0; i < _objects.Length; i++)
        {
            _velocity[i] *= MathF.Exp(-_pieces[i].Drag * dt);
            _offset[i] += _velocity[i] * dt;
            _angle[i] += _spin[i] * dt;
            Place(i, t);
        }
    }

    /// <summary>Puts piece <paramref name="i"/> where it is at burst time <paramref name="t"/> (0 to 1).</summary>
    void Place(int i, float t)
    {
        var p = _pieces[i];
        var o = _objects[i];
        float life = p.Life > 0 ? MathF.Min(1, t / p.Life) : 1;
        float eased = 1 - (1 - life) * (1 - life);
        o.Position = Owner.Position + new Vector3(_offset[i], 0);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle[i]);
        o.LocalScale = _scale[i] * (1 + (p.EndScale - 1) * eased);

        var renderer = _renderers[i];
        if (renderer == null) return;
        float fade = life <= p.FadeFrom ? 1 : 1 - (life - p.FadeFrom) / MathF.Max(1e-3f, 1 - p.FadeFrom);
        renderer.Visible = life < 1;
        renderer.Colour = _colour[i].WithAlpha(_colour[i].A / 255f * fade);
    }
}
