using System.Numerics;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Store;
using Brakkor.Platform.UI;

namespace Brakkor.Platform;

/// <summary>
/// The ahead-of-time compile covers the engine's own code, but not the runtime's collections made for the
/// engine's value types (their code lives in the runtime's assembly). Left to itself the runtime compiles
/// them on the main thread the first time play needs them, 0.4-2.5 ms inside a frame of the battle: the
/// first delayed removal, the first save, the first sound asked for, the first tween of a panel.
/// <see cref="Start"/> uses the same kinds the same ways on throwaway instances, on a worker, while the
/// game starts; nothing of a game is touched, so the game runs exactly as without it.
/// </summary>
public static class CollectionsWarmUp
{
    static Task? s_run;

    /// <summary>Starts the warm-up once per process (later calls return the same task).</summary>
    public static Task Start()
    {
        lock (typeof(CollectionsWarmUp))
            return s_run ??= Task.Factory.StartNew(Run, CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void Run()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        var obj = new SceneObject("warm-up");
        long seen = 0;

        // Game: objects removed after a delay.
        var delayed = new List<(SceneObject obj, double due)>();
        // Animator: the tweens running.
        var tweens = new List<(SceneObject obj, AnimationTrack track, Vector3 from)>();
        // AudioSystem: the plays asked for in a frame.
        var plays = new List<PlayRequest>();
        var track = new AnimationTrack("", default);
        for (int i = 0; i < 40; i++)
        {
            delayed.Add((obj, i));
            tweens.Add((obj, track, new Vector3(i)));
            plays.Add(new PlayRequest(null!, null!));
        }
        for (int i = delayed.Count - 1; i >= 0; i -= 2)
        {
            var (_, due) = delayed[i];
            seen += (long)due;
            delayed.RemoveAt(i);
        }
        delayed.RemoveAll(static r => r.due > 10);
        foreach (var (o, t, from) in tweens) seen += o == obj && t == track ? (long)from.X : 0;
        for (int i = 0; i < plays.Count; i++) seen += plays[i].Clip == null ? 1 : 0;
        seen += tweens.Count + plays.Count + delayed.Count;
        delayed.Clear();
        tweens.Clear();
        plays.Clear();

        // The store: the writes waiting for the file.
        SqliteStore.WarmPendingWrites();
        // Casts of a double to an integer that the runtime does through a generic helper.
        seen += double.ConvertToIntegerNative<int>(seen + 0.5);
        // Keys the engine looks up by the runtime's default comparer.
        PrepareDefaultComparer<System.Numerics.Vector3>();
        PrepareDefaultComparer<float>();
        GC.KeepAlive(seen);
    }

    /// <summary>Compiles the Equals and GetHashCode of the runtime's default comparer of <typeparamref name="T"/>, a
    /// value type: a collection keyed by it calls them where its own code is compiled ahead of time, but they are
    /// not, and a use of them in code compiled here would take them into its own code instead.</summary>
    internal static void PrepareDefaultComparer<T>() where T : struct => MethodsWarmUp.PrepareDefaultComparer(typeof(T));
}
