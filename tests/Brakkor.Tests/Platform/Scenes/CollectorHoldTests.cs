using System.Runtime;
using Brakkor.Common;
using Brakkor.Platform;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Scenes;

/// <summary>The host holds the garbage collector off while a scene plays, up to a budget.</summary>
[Collection(GameCollection.Name)]
public class CollectorHoldTests
{
    const long Budget = 64L * 1024 * 1024;

    static object?[] s_keep = new object?[1];

    /// <summary>Allocates about <paramref name="megabytes"/> MB of short-lived garbage, the way a battle's
    /// coins and shots come and go.</summary>
    static void Churn(int megabytes)
    {
        for (int i = 0; i < megabytes * 256; i++) s_keep[0] = new byte[4000];
        s_keep[0] = null;
    }

    [Fact]
    public void A_loaded_scene_plays_without_collections_until_it_spends_its_budget_and_the_next_load_holds_again()
    {
        using (var game = new TestGame(collectorHoldBytes: Budget))
        {
            game.Game.Scenes.Load(SceneIndex.Battle);
            game.Frame();
            Assert.True(CollectorHold.Holding);

            int collections = GC.CollectionCount(0);
            Churn(16);
            game.Frames(30);
            Assert.Equal(collections, GC.CollectionCount(0));
            Assert.True(CollectorHold.Holding);

            // Past the budget the collector runs as usual...
            Churn(80);
            Assert.True(GC.CollectionCount(0) > collections);
            Assert.False(CollectorHold.Holding);

            // ...until the next scene is loaded.
            game.Game.Scenes.Load(SceneIndex.Main);
            game.Frame();
            Assert.True(CollectorHold.Holding);
        }
        // The game going away ends the hold.
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void Without_a_budget_the_collector_is_left_alone()
    {
        using var game = new TestGame();
        game.Game.Scenes.Load(SceneIndex.Battle);
        game.Frame();
        Assert.False(CollectorHold.Holding);
    }
}
