using System.Collections.Concurrent;

namespace Brakkor.Platform.Services;

/// <summary>
/// Hands work from other threads (network callbacks) to the main loop, which runs it once per frame,
/// so game state is only ever touched on the main thread.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>
    /// Runs what was queued when the drain began; anything posted meanwhile waits for the next frame,
    /// so an action that posts again cannot keep the frame from ending. Returns how many ran.
    /// </summary>
    public int Drain()
    {
        int pending = _queue.Count;
        int ran = 0;
        while (ran < pending && _queue.TryDequeue(out Action? action))
        {
            ran++;
            action();
        }
        return ran;
    }
}
