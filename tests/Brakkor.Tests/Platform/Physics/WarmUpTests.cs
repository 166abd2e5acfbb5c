using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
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
        // The host's list: the game's assemblies and the physics library's.
        var assemblies = new[] { typeof(Game).Assembly, typeof(BrakkorContent).Assembly, typeof(DesktopHost).Assembly, PhysicsWorld.LibraryAssembly };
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

    // The game calls the runtime's collections made for its own types, its vectors, the physics library: each of
    // those methods was looked up and made at its first call, on the main thread, in the middle of a battle.
    [Fact]
    public void The_methods_warm_up_makes_the_methods_an_assembly_calls_in_other_assemblies()
    {
        // An assembly of its own, whose one method calls methods of this one made for a struct of its own, a
        // static one and a virtual one: they exist nowhere else, so nothing but the warm-up can have compiled them.
        var fixture = CallerAssembly();
        MethodsWarmUp.Run([fixture]);

        var use = fixture.GetType("Caller")!.GetMethod("Use")!.CreateDelegate<Func<int>>();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = use();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(7 + 8, sum);
        Assert.Equal(0, compiled);
    }

    public static class Callee<T>
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Seven() => 7;
    }

    // A virtual method, as a part's hooks and an interface's methods are.
    public class VirtualCallee<T>
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public VirtualCallee() { }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public virtual int Eight() => 8;
    }

    static Assembly CallerAssembly()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("WarmUpCaller"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("WarmUpCaller");
        var key = module.DefineType("Key", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout, typeof(ValueType));
        var caller = module.DefineType("Caller", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var use = caller.DefineMethod("Use", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes);
        var il = use.GetILGenerator();
        il.Emit(OpCodes.Call, TypeBuilder.GetMethod(typeof(Callee<>).MakeGenericType(key), typeof(Callee<>).GetMethod(nameof(Callee<int>.Seven))!));
        var virtualCallee = typeof(VirtualCallee<>).MakeGenericType(key);
        il.Emit(OpCodes.Newobj, TypeBuilder.GetConstructor(virtualCallee, typeof(VirtualCallee<>).GetConstructor(Type.EmptyTypes)!));
        il.Emit(OpCodes.Callvirt, TypeBuilder.GetMethod(virtualCallee, typeof(VirtualCallee<>).GetMethod(nameof(VirtualCallee<int>.Eight))!));
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ret);
        key.CreateType();
        caller.CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        image.Position = 0;
        return new AssemblyLoadContext("warm-up caller").LoadFromStream(image);
    }
}
