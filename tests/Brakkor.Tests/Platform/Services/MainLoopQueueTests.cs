/*
 * Checks that the queue keeps posted actions until Drain, then runs them in posting order on the
 * draining thread and returns how many ran.
 */
using Brakkor.Platform.Services;

namespace Brakkor.Tests.Platform.Services;

public class MainLoopQueueTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_in_order_on_the_draining_thread()
    {
        var queue = new MainLoopQueue();
        var ran = new List<(int Index, int Thread)>();
        var poster = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Each action needs its own copy: the loop variable is shared, so by the time of
                // the drain all of them would read 100.
                int index = i;
                queue.Post(() => ran.Add((index, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        poster.Join();

        Assert.Equal(100, queue.Count);
        Assert.Equal(100, queue.Drain());
        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain()
    {
        var queue = new MainLoopQueue();
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            queue.Post(() => ran.Add("second"));
        });

        // A drain runs what was waiting when it began. The nested post is left for the next one,
        // so work that posts itself again cannot keep a drain going forever.
        Assert.Equal(1, queue.Drain());
        Assert.Equal(["first"], ran);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(["first", "second"], ran);
        Assert.Equal(0, queue.Drain());
    }
}
