/*
 * Checks how routines, delayed calls and physics steps follow the game clock, and tests the
 * smoothing, rotation and seeded random helpers. The clock tests build a one-object game through
 * Arena, start work on its Ticker, advance the game by frames or seconds, then compare what the
 * Ticker recorded. The maths and random tests need no game and call the helpers directly. Each
 * clock test makes its own game and disposes it, so no journal carries over.
 */
using System.Collections;
using System.Numerics;
using Brakkor.Platform;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Time;

sealed class Ticker : Part
{
    public List<string> Journal = new();
    public int Steps;

    protected override void OnPhysicsStep() => Steps++;

    /// <summary>
    /// The entry is written before the wait, so the first appears inside StartRoutine and the
    /// routine is still running for one more wait after its last entry.
    /// </summary>
    public IEnumerator Pulse(float seconds, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Journal.Add($"pulse {i} at frame {Time.FrameCount}");
            yield return Wait.Seconds(seconds);
        }
    }

    /// <summary>
    /// Tests also schedule this by the string "Ring", so a rename that misses those calls breaks
    /// them without a compiler error.
    /// </summary>
    public void Ring() => Journal.Add($"ring at frame {Time.FrameCount}");
}

[Collection(GameCollection.Name)]
public class TimeTests
{
    /// <summary>
    /// The scene holds the very ticker returned here, so tests can read its fields directly.
    /// Registration must come before Load(0), and the caller disposes the game.
    /// </summary>
    static (TestGame game, Ticker ticker) Arena()
    {
        var ticker = new Ticker();
        var game = new TestGame(install: g => g.Scenes.Register(new SceneDefinition(0, "t", s => s.Add(new SceneObject("t")).AddPart(ticker))));
        game.Load(0);
        return (game, ticker);
    }

    [Fact]
    public void Time_scale_0_freezes_routines_delayed_calls_and_fixed_steps_until_it_returns()
    {
        var (game, t) = Arena();
        using var _ = game;
        t.StartRoutine(t.Pulse(0.1f, 3));
        t.CallLater(t.Ring, 0.2f);
        game.Game.Time.Scale = 0;
        int steps = t.Steps;
        float before = game.Game.Time.Now;

        game.Seconds(2);

        Assert.Equal(steps, t.Steps);
        Assert.Equal(before, game.Game.Time.Now);
        Assert.Single(t.Journal); // only the step that ran inside StartRoutine
        Assert.True(t.IsCallPending(nameof(Ticker.Ring)));

        game.Game.Time.Scale = 1;
        game.Seconds(0.5f);
        // Three pulses, due 0, 0.1 and 0.2 seconds into game time, plus the ring at 0.2; all fit
        // in the 0.5 seconds run.
        Assert.Equal(4, t.Journal.Count);
        Assert.False(t.IsCallPending(nameof(Ticker.Ring)));
        Assert.True(t.Steps > steps);
    }

    [Fact]
    public void A_wait_never_ends_in_the_frame_that_started_it()
    {
        var (game, t) = Arena();
        using var _ = game;
        long start = game.Game.Time.FrameCount;
        t.StartRoutine(t.Pulse(0f, 3));
        game.Frames(2);
        // Even a wait of zero seconds costs one frame, so two frames give exactly the second and
        // third pulses.
        Assert.Equal(new[] { $"pulse 0 at frame {start}", $"pulse 1 at frame {start + 1}", $"pulse 2 at frame {start + 2}" }, t.Journal);
    }

    [Fact]
    public void Delayed_calls_by_name_wait_their_game_time_and_end_with_their_owner()
    {
        var (game, t) = Arena();
        using var _ = game;
        t.CallLater("Ring", 0.5f);
        game.Seconds(0.45f);
        Assert.Empty(t.Journal);
        game.Seconds(0.1f);
        Assert.Single(t.Journal);

        t.CallLater("Ring", 0.1f);
        t.StartRoutine(t.Pulse(0.05f, 10));
        game.Game.Destroy(t.Owner);
        game.Seconds(1);
        Assert.Equal(2, t.Journal.Count); // the ring before, and the routine's first step
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_a_long_stall_is_capped()
    {
        var (game, t) = Arena();
        using var _ = game;
        int s0 = t.Steps;
        game.Seconds(1f);
        // About 50 steps fall in a second; one either way is allowed for where the frames land
        // between steps.
        Assert.InRange(t.Steps - s0, 49, 51);

        s0 = t.Steps;
        float now = game.Game.Time.Now;
        game.Frame(5f); // the window was dragged, or the machine slept
        Assert.Equal(GameTime.MaxFrameDelta, game.Game.Time.Now - now, 4);
        // Uncapped, five seconds would bring about 250 steps at that rate.
        Assert.Equal(5, t.Steps - s0);
    }

    [Fact]
    public void Smoothing_approaches_the_goal_without_passing_it_and_stands_still_for_no_time()
    {
        var v = Vector3.Zero;
        var p = Vector3.Zero;
        var goal = new Vector3(10, 0, 0);
        float last = 0;
        for (int i = 0; i < 120; i++)
        {
            // The velocity in v carries over from call to call, so the loop must keep passing the
            // same variable. 120 steps of 1/60 make two seconds, well beyond the 0.3 smoothing
            // time.
            p = Smooth.Damp(p, goal, ref v, 0.3f, 1f / 60);
            Assert.True(p.X >= last && p.X <= goal.X);
            last = p.X;
        }
        Assert.Equal(10f, p.X, 1);

        // A non-zero starting velocity makes any movement or change of speed show up when the time
        // step is zero.
        var v2 = new Vector3(3, 0, 0);
        Assert.Equal(new Vector3(1, 2, 0), Smooth.Damp(new Vector3(1, 2, 0), goal, ref v2, 0.3f, 0));
        Assert.Equal(new Vector3(3, 0, 0), v2);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 0.5f, 0)]
    [InlineData(0.3f, -2, 0)]
    public void Look_rotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var q = Rotation.LookAlong(dir);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        // The inputs are not all of unit length, so the direction is normalized before comparing.
        Assert.True(Vector3.Distance(Vector3.Normalize(dir), forward) < 1e-4f);
        Assert.Equal(Quaternion.Identity, Rotation.LookAlong(Vector3.Zero));
    }

    [Fact]
    public void Looking_along_x_is_a_quarter_turn_about_y()
    {
        var q = Rotation.LookAlong(Vector3.UnitX);
        var e = Euler.ToEuler(q);
        Assert.Equal(90f, e.Y, 3);
        Assert.Equal(0f, e.X, 3);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 37)]
    [InlineData(20, 30, 40)]
    [InlineData(0, 90, 250)]
    public void Euler_angles_turn_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        // A quaternion product applies its right-hand factor first, hence Z is written last.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        // Rotations are compared by what they do to a point, because q and -q are the same turn.
        // The unequal components expose swapped axes.
        var probe = new Vector3(0.3f, 0.5f, 0.7f);
        Assert.True(Vector3.Distance(Vector3.Transform(probe, expected), Vector3.Transform(probe, q)) < 1e-4f);
        var back = Euler.ToQuaternion(Euler.ToEuler(q));
        Assert.True(Vector3.Distance(Vector3.Transform(probe, back), Vector3.Transform(probe, q)) < 1e-3f);
    }

    [Fact]
    public void Seeded_random_integers_cover_both_ends_and_replay()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int r = a.Range(-20, 19);
            Assert.Equal(r, b.Range(-20, 19));
            Assert.InRange(r, -20, 19);
            seen.Add(r);
        }
        // Both ends are included: 19 - (-20) + 1 = 40 values. With 2000 draws each value is
        // expected about 50 times, and the fixed seed makes the result repeatable.
        Assert.Equal(40, seen.Count);
    }

    [Fact]
    public void A_handle_to_a_routine_that_ended_stays_ended_when_its_record_serves_a_later_routine()
    {
        var (game, t) = Arena();
        using var _ = game;
        var first = t.StartRoutine(t.Pulse(0.05f, 1));
        game.Frames(10);
        Assert.False(first.IsRunning);

        var later = t.StartRoutine(t.Pulse(0.05f, 3));
        t.StopRoutine(first); // an old handle reaches nothing
        Assert.False(first.IsRunning);
        Assert.True(later.IsRunning);
        game.Frames(20);
        // One pulse from the first routine and three from the later one, which shows that stopping
        // the old handle cut nothing short.
        Assert.Equal(4, t.Journal.Count);
    }
}
