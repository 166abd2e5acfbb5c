using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brakkor.Platform;

/// <summary>
/// The published game is compiled ahead of time, but the runtime does not take that code for every method: it
/// compiles some of the game's own methods at their first call all the same, most of them ones doing vector math
/// (a part's <c>OnStart</c> and <c>OnPhysicsStep</c>, the burst's placing, a scene object's directions). Left to
/// itself it does that on the main thread in the middle of a battle: 1-3 ms in the frame an enemy first appears, the
/// frame of the first kill and the first wall contact. <see cref="Start"/> asks the runtime
/// for the code of every method of the given assemblies, on a worker: a method that has its ahead-of-time code
/// takes it, one that has not is compiled there. Nothing runs, so the game runs exactly as without it.
/// </summary>
public static class MethodsWarmUp
{
    static Task<int>? s_run;

    /// <summary>Starts the warm-up once per process (later calls return the same task, whatever they ask for);
    /// the task's result is the number of methods prepared.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        lock (typeof(MethodsWarmUp))
            return s_run ??= Task.Factory.StartNew(() => Run(assemblies), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    static int Run(Assembly[] assemblies)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        int prepared = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                // A generic type's code is made for each of its instantiations, where it is used.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                    prepared += Prepare(method);
                foreach (var constructor in type.GetConstructors(Declared & ~BindingFlags.Static))
                    prepared += Prepare(constructor);
            }
        }
        return prepared;
    }

    /// <summary>1 when the method has code of its own to make (not abstract, not generic, not a native or runtime
    /// method) and it was made, else 0.</summary>
    static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
        return 1;
    }
}
