using System.Runtime;
using Brakkor.Platform.Logging;

namespace Brakkor.Platform;

/// <summary>
/// Keeps the garbage collector from pausing a scene while it plays. Objects are copied from their
/// templates at the moment they are needed and never reused, so a battle keeps creating (and dropping)
/// coins, shots and effects; rather than let a collection stall some frame in the middle of a fight, the
/// collector runs once while a scene loads (a frame that is a pause anyway) and then stands aside until
/// the scene has allocated <see cref="BudgetBytes"/>. A scene that goes past the budget is collected as
/// usual from then on, until the next load holds the collector again.
/// </summary>
/// <remarks>The hold is for the whole process, so only a host that runs one game turns it on; with a
/// budget of 0 (the default) nothing happens.</remarks>
public sealed class CollectorHold(long budgetBytes, IGameLog log)
{
    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>Whether the collector is held off now (false once a scene went past the budget).</summary>
    public static bool Holding => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>A scene has just been built: the previous scene's garbage goes now, then the hold starts.</summary>
    public void SceneLoaded()
    {
        if (BudgetBytes <= 0) return;
        Release();
        try
        {
            // Starting collects everything first (a full, blocking collection) to make the room.
            if (!GC.TryStartNoGCRegion(BudgetBytes)) log.Error("Memory: the collector could not be held for this scene.");
        }
        catch (ArgumentOutOfRangeException)
        {
            log.Error($"Memory: {BudgetBytes} bytes is more than the collector can hold back; it runs as usual.");
        }
        catch (InvalidOperationException)
        {
            // Another hold is in force (a second game in this process): leave it.
        }
    }

    /// <summary>Ends the hold, if any is in force.</summary>
    public void Release()
    {
        if (!Holding) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the scene went past its budget and a collection ended the hold
    }
}
