using Brakkor.Platform;
using Brakkor.Platform.Physics;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class WarmUpTests
{
    // The host starts the warm-up and never looks at it again, so a fault in it would go unseen.
    [Fact]
    public async Task The_warm_up_runs_its_throwaway_world_to_the_end_once_per_process()
    {
        var first = PhysicsWorld.WarmUp();
        await first.WaitAsync(TimeSpan.FromSeconds(60)); // throws what the warm-up threw
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Same(first, PhysicsWorld.WarmUp());
    }

    [Fact]
    public async Task The_collections_warm_up_runs_its_throwaway_lists_to_the_end_once_per_process()
    {
        var first = CollectionsWarmUp.Start();
        await first.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Same(first, CollectionsWarmUp.Start());
    }
}
