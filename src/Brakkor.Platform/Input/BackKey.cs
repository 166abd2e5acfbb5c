using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Input;

/// <summary>How high a taker of the back key stands: the higher one is asked first.</summary>
public static class BackLayer
{
    /// <summary>The application itself: the last to be asked (the menu's quit).</summary>
    public const int Application = 0;

    /// <summary>A view of the scene that the key leads back from (the hangar view to the front view, a
    /// battle's pause panel).</summary>
    public const int Screen = 100;

    /// <summary>A panel opened over the scene (the more-games panel).</summary>
    public const int Panel = 200;

    /// <summary>What the system puts over the whole game: a full-screen ad, the share chooser.</summary>
    public const int Cover = 1000;
}

/// <summary>
/// The one place the back key (Escape, which a phone's back button sends) goes: to the topmost taker
/// that wants it. A taker is a part with a layer and an answer that says whether it took the key
/// (closed itself, went back a view, quit). Among takers of one layer the latest comes first, so a panel
/// opened over another closes first. A removed or inactive part is not asked. Nobody taking it means
/// the key does nothing.
/// </summary>
public sealed class BackKeyRouter
{
    sealed record Taker(Part Part, int Layer, Func<bool> Take);

    readonly List<Taker> _takers = new();

    /// <summary>Lets <paramref name="owner"/> take the back key at <paramref name="layer"/> for as long as it
    /// lives; <paramref name="take"/> returns true when it took the key.</summary>
    public void Add(Part owner, int layer, Func<bool> take)
    {
        _takers.RemoveAll(static t => t.Part.Destroyed);
        // Kept in the order they are asked: by layer, the latest first within one.
        int at = 0;
        while (at < _takers.Count && _takers[at].Layer > layer) at++;
        _takers.Insert(at, new Taker(owner, layer, take));
    }

    /// <summary>Frame step 2: a back key that went down goes to the topmost taker that wants it.</summary>
    internal void Route(InputState input)
    {
        if (!input.KeyWentDown(Key.Escape)) return;
        input.Consume(Key.Escape);
        for (int i = 0; i < _takers.Count; i++)
        {
            var t = _takers[i];
            if (t.Part.Destroyed || t.Part.Owner.IsDestroyPending || !t.Part.Owner.ActiveInHierarchy) continue;
            if (t.Take()) return;
        }
    }
}
