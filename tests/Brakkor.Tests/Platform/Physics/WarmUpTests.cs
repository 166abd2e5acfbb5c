using Brakkor.Content;
using Brakkor.Desktop;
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

    [Fact]
    public async Task The_methods_warm_up_prepares_every_assemblys_methods_to_the_end_once_per_process()
    {
        var assemblies = new[] { typeof(Game).Assembly, typeof(BrakkorContent).Assembly, typeof(DesktopHost).Assembly };
        var first = MethodsWarmUp.Start(assemblies);
        int prepared = await first.WaitAsync(TimeSpan.FromSeconds(60));
        // Each assembly's own methods, a part's hooks among them; native and abstract ones are left out.
        int declared = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .Sum(t => t.GetMethods(Declared).Count(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null));
        Assert.InRange(prepared, declared, int.MaxValue);
        Assert.Same(first, MethodsWarmUp.Start());
    }

    const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Public
        | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
}
