using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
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
/// <remarks>The methods those assemblies call in others (the runtime's collections made for the game's types, its
/// vectors and random numbers, the physics library's methods) are asked for too: the
/// first call of each, ahead-of-time code or not, cost 0.03-0.12 ms on the main thread as the runtime looked its
/// code up and loaded what it needs, eight of them at a battle's first contact (1.0 ms of one frame). Virtual methods
/// (a part's hooks, an interface's methods) are reached too, the game's own among them.</remarks>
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

    internal static int Run(Assembly[] assemblies)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        int prepared = 0;
        var comparedKeys = new HashSet<Type>(); // a key's comparer is named by several references, made once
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
                // Made, not run: the type is still set up at its first use, on the thread that uses it.
                if (type.TypeInitializer is { } initializer)
                    prepared += Prepare(initializer);
            }
            foreach (var method in CalledElsewhere(assembly))
            {
                prepared += Prepare(method);
                if (method.DeclaringType is { IsGenericType: true } declaring
                    && declaring.GetGenericTypeDefinition() == typeof(EqualityComparer<>)
                    && declaring.GetGenericArguments()[0] is { IsValueType: true } key && comparedKeys.Add(key))
                    prepared += PrepareDefaultComparer(key);
            }
        }
        return prepared;
    }

    /// <summary>Makes the Equals and GetHashCode of the runtime's default comparer of <paramref name="key"/>, a value
    /// type: the code that names <c>EqualityComparer&lt;T&gt;</c> (a collection keyed by it, a record's own Equals)
    /// calls them through the comparer's class, a class of the runtime's own for each kind of type (an enum's, a
    /// struct's), which no reference names. Returns how many were made.</summary>
    internal static int PrepareDefaultComparer(Type key)
    {
        var comparer = typeof(EqualityComparer<>).MakeGenericType(key).GetProperty(nameof(EqualityComparer<int>.Default))!
            .GetValue(null)!.GetType();
        int prepared = 0;
        foreach (var method in comparer.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            var parameters = method.GetParameters();
            if (method.Name is nameof(Equals) or nameof(GetHashCode) && parameters.Length > 0 && parameters[0].ParameterType == key)
                prepared += Prepare(method);
        }
        return prepared;
    }

    /// <summary>The methods of other assemblies and the made generic methods that <paramref name="assembly"/>'s
    /// code names (its member references and method instantiations), each as closed as the name is: one named
    /// only inside a generic type or method of the assembly, with its parameters open, is left out.</summary>
    internal static List<MethodBase> CalledElsewhere(Assembly assembly)
    {
        var found = new List<MethodBase>();
        MetadataReader reader;
        unsafe
        {
            if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return found;
            reader = new MetadataReader(blob, length);
        }
        var module = assembly.ManifestModule;
        foreach (var handle in reader.MemberReferences)
        {
            if (reader.GetMemberReference(handle).GetKind() != MemberReferenceKind.Method) continue;
            AddResolved(module, MetadataTokens.GetToken(handle), found);
        }
        int instantiations = reader.GetTableRowCount(TableIndex.MethodSpec);
        for (int row = 1; row <= instantiations; row++)
            AddResolved(module, MetadataTokens.GetToken(MetadataTokens.MethodSpecificationHandle(row)), found);
        return found;
    }

    static void AddResolved(Module module, int token, List<MethodBase> found)
    {
        try
        {
            var method = module.ResolveMethod(token);
            if (method != null && !method.ContainsGenericParameters && !(method.DeclaringType?.ContainsGenericParameters ?? false))
                found.Add(method);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or IOException or BadImageFormatException
            or MissingMemberException)
        {
            // named with a generic parameter of its context, or in an assembly this build leaves out: not warmed
        }
    }

    /// <summary>1 when the method has code of its own to make (not abstract, not generic, not a native or runtime
    /// method) and it was made, else 0.</summary>
    static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        var declaring = method.DeclaringType;
        if (declaring is { IsGenericType: true } || method.IsGenericMethod)
        {
            // A made generic method is asked for with its type arguments, the declaring type's first.
            Type[] typeArguments = declaring is { IsGenericType: true } ? declaring.GetGenericArguments() : Type.EmptyTypes;
            Type[] methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            var instantiation = new RuntimeTypeHandle[typeArguments.Length + methodArguments.Length];
            for (int i = 0; i < typeArguments.Length; i++) instantiation[i] = typeArguments[i].TypeHandle;
            for (int i = 0; i < methodArguments.Length; i++) instantiation[typeArguments.Length + i] = methodArguments[i].TypeHandle;
            return TryPrepare(method, instantiation);
        }
        return TryPrepare(method, null);
    }

    static int TryPrepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            // A virtual method whose ahead-of-time code the runtime takes is only looked up here once its entry
            // point has been asked for (without it, it was looked up at its first call on the main thread).
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or IOException or BadImageFormatException
            or InvalidProgramException or MissingMemberException)
        {
            // a method the runtime will not make ahead (a by-ref-like instantiation, a missing native); its first
            // call makes it as before
            return 0;
        }
    }
}
