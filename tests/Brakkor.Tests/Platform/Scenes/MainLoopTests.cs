/*
 * Checks that work posted to the main loop by another thread waits for the next frame and then
 * runs on the thread that runs the game.
 */
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Scenes;

[Collection(GameCollection.Name)]
public class MainLoopTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_game_thread_at_the_start_of_the_next_frame()
    {
        using var game = new TestGame(install: g => g.Scenes.Register(new SceneDefinition(0, "s", _ => { })));
        game.Load(0);
        int gameThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long ranInFrame = -1;

        var worker = new Thread(() => game.Game.MainLoop.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = game.Game.Time.FrameCount;
        }));
        worker.Start();
        // Waiting for the worker makes sure the work is queued before the checks below.
        worker.Join();
        Assert.Equal(-1, ranOn); // nothing runs until the game's own loop drains the queue

        long frame = game.Game.Time.FrameCount;
        game.Frame();
        Assert.Equal(gameThread, ranOn);
        // The frame counter has already gone up when the queue is drained, hence frame + 1.
        Assert.Equal(frame + 1, ranInFrame);
    }
}
