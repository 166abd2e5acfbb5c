using System.Reflection;
using System.Runtime.Loader;

namespace Brakkor.Bench;

/// <summary>
/// A <see cref="BarePhysicsLoop"/> built from a second copy of the physics library (and of this program,
/// which holds the loop), loaded beside the game's. The runtime compiles the library's hot paths again
/// after watching them run and tunes their type checks for the shapes it saw most; with one copy shared,
/// those were the bare loops' shapes (two loops to the game's one), and the game's frame spent 3 % in a
/// slow cast helper that a game running alone never reaches. With a copy of their own, the bare loops'
/// library is compiled for their shapes and the game's for its own, as on a player's machine, while the
/// loops still take turns on the same thread.
/// </summary>
public sealed class SeparateBareLoop : IDisposable
{
    static readonly Lazy<Assembly> s_bareCopy = new(LoadCopy);

    readonly object _loop;
    readonly Action<float> _frame;
    readonly Func<float> _weaponSpeed;

    public SeparateBareLoop(bool renew, int scale)
    {
        var type = s_bareCopy.Value.GetType(typeof(BarePhysicsLoop).FullName!, throwOnError: true)!;
        _loop = Activator.CreateInstance(type, new object[] { renew, scale })!;
        _frame = type.GetMethod(nameof(BarePhysicsLoop.Frame))!.CreateDelegate<Action<float>>(_loop);
        _weaponSpeed = Getter<float>(type, nameof(BarePhysicsLoop.WeaponSpeed));
    }

    public void Frame(float dt) => _frame(dt);

    public float WeaponSpeed => _weaponSpeed();

    public int BodyCount => Getter<int>(_loop.GetType(), nameof(BarePhysicsLoop.BodyCount))();

    public int Strays => Getter<int>(_loop.GetType(), nameof(BarePhysicsLoop.Strays))();

    Func<T> Getter<T>(Type type, string property) =>
        type.GetProperty(property)!.GetMethod!.CreateDelegate<Func<T>>(_loop);

    public void Dispose() => ((IDisposable)_loop).Dispose();

    static Assembly LoadCopy()
    {
        string folder = Path.GetDirectoryName(typeof(SeparateBareLoop).Assembly.Location)!;
        return new CopyContext(folder).LoadFromAssemblyPath(Path.Combine(folder, typeof(SeparateBareLoop).Assembly.GetName().Name + ".dll"));
    }

    /// <summary>Loads the physics library and this program afresh; everything else is shared with the game.</summary>
    sealed class CopyContext(string folder) : AssemblyLoadContext("bare physics loops")
    {
        static readonly string[] s_copied = { typeof(Jitter2.World).Assembly.GetName().Name!, typeof(SeparateBareLoop).Assembly.GetName().Name! };

        protected override Assembly? Load(AssemblyName name) =>
            Array.IndexOf(s_copied, name.Name) >= 0 ? LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll")) : null;
    }
}
