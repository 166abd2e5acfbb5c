using System.Globalization;
using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Bench;

/// <summary>
/// How evenly a body glides across the screen at a display's refresh rate: a body crosses the arena at a
/// constant speed under the battle's camera, each frame is placed on the screen by the renderer's own pose
/// code (<see cref="DrawnPose"/>), and the figure is the coefficient of variation (spread over mean) of the
/// distance it moves from one frame to the next. 0 % is perfectly even; a frame that shows no movement
/// after one that shows a whole step is what a player sees as stutter.
/// </summary>
public static class SmoothnessBench
{
    public static readonly int[] Rates = { 60, 120, 144 };

    /// <summary>World units a second, about the ship's speed when steered hard.</summary>
    const float Speed = 8f;
    const float StartX = -10f;
    const float MeasuredSeconds = 2f;
    const int WarmupFrames = 10;

    /// <summary>The spread for each of <see cref="Rates"/>, in per cent.</summary>
    public static double[] Run(bool interpolate)
    {
        var result = new double[Rates.Length];
        for (int i = 0; i < Rates.Length; i++) result[i] = Spread(Rates[i], interpolate);
        return result;
    }

    public static string Line(double[] spreads) => string.Create(CultureInfo.InvariantCulture,
        $"smoothness: {Rates[0]} Hz {spreads[0]:0.00} %, {Rates[1]} Hz {spreads[1]:0.00} %, {Rates[2]} Hz {spreads[2]:0.00} %");

    static double Spread(int rate, bool interpolate)
    {
        using var bench = new BenchGame(seed: 1);
        var game = bench.Game;
        var cameraObject = new SceneObject("camera") { Position = new Vector3(0, 0, -20) };
        var camera = cameraObject.AddPart(new Camera());
        game.Spawn(cameraObject);
        var mover = new SceneObject("mover") { Position = new Vector3(StartX, 0, 0) };
        mover.AddPart(new Body { Drag = 0, AngularDrag = 0, Velocity = new Vector3(Speed, 0, 0) });
        mover.AddPart(new SphereCollider { Radius = 0.5f });
        game.Spawn(mover);

        float dt = 1f / rate;
        for (int f = 0; f < WarmupFrames; f++) game.Frame(dt);
        int frames = (int)(MeasuredSeconds * rate);
        var steps = new double[frames];
        var last = OnScreen(game, camera, mover, interpolate);
        for (int f = 0; f < frames; f++)
        {
            game.Frame(dt);
            var now = OnScreen(game, camera, mover, interpolate);
            steps[f] = Vector2.Distance(now, last);
            last = now;
        }
        double mean = steps.Average();
        double sd = Math.Sqrt(steps.Sum(s => (s - mean) * (s - mean)) / steps.Length);
        return mean > 0 ? 100 * sd / mean : double.PositiveInfinity;
    }

    static Vector2 OnScreen(Brakkor.Platform.Game game, Camera camera, SceneObject mover, bool interpolate)
    {
        var position = mover.Position;
        if (interpolate) DrawnPose.Of(mover, game.StepFraction, out position, out _);
        return camera.WorldToCanvas(position, out _);
    }
}
