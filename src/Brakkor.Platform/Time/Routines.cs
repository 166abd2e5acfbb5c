using System.Collections;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Time;

/// <summary>A running timed routine; it belongs to one part and ends with it. A handle: the runner reuses
/// its records, and a handle to a routine that ended stays ended.</summary>
public readonly struct Routine
{
    readonly RoutineRecord? _record;
    readonly int _life;

    internal Routine(RoutineRecord record)
    {
        _record = record;
        _life = record.Life;
    }

    public bool IsRunning => _record != null && _record.Life == _life && !_record.Done;

    internal void Stop()
    {
        if (IsRunning) _record!.Done = true;
    }
}

/// <summary>The runner's record of one routine; reused for a later routine once this one has ended.</summary>
internal sealed class RoutineRecord
{
    internal Part Owner = null!;
    internal IEnumerator Steps = null!;
    internal double WaitStart;
    internal float WaitSeconds;
    internal Func<bool>? WaitCondition;
    internal long WaitFrame;
    internal bool Done;
    /// <summary>Counts the record's uses, so an old handle never reaches a later routine.</summary>
    internal int Life;
}

/// <summary>
/// Timed routines and delayed calls, all in game time. A wait never ends in the frame that began it,
/// and with the time scale at 0 no wait ever ends.
/// </summary>
public sealed class RoutineRunner
{
    // Tolerance for waits whose length is a sum of frame steps (0.2 s = 12 steps of 1/60 s).
    const double Epsilon = 1e-6;

    readonly GameTime _time;
    readonly List<RoutineRecord> _routines = new();
    readonly List<DelayedCall> _calls = new();
    readonly Stack<RoutineRecord> _spareRoutines = new();
    readonly Stack<DelayedCall> _spareCalls = new();
    readonly Predicate<RoutineRecord> _routineEnded;
    readonly Predicate<DelayedCall> _callEnded;

    sealed class DelayedCall
    {
        public Part Owner = null!;
        public Action Operation = null!;
        /// <summary>The name it was asked for by, or null for the operation's own method name, looked up only
        /// when asked (a delegate's method is found by reflection, which allocates the first time).</summary>
        public string? GivenName;

        public string Name => GivenName ?? Operation.Method.Name;
        public double Due;
        public long ScheduledFrame;
        public bool Done;
    }

    internal RoutineRunner(GameTime time)
    {
        _time = time;
        // Ended records are kept for later routines and calls as they are taken out of the lists.
        _routineEnded = r =>
        {
            if (!r.Done) return false;
            r.Owner = null!;
            r.Steps = null!;
            r.WaitCondition = null;
            _spareRoutines.Push(r);
            return true;
        };
        _callEnded = c =>
        {
            if (!c.Done) return false;
            c.Owner = null!;
            c.Operation = null!;
            _spareCalls.Push(c);
            return true;
        };
    }

    /// <summary>Makes records ahead (at a load) until there are enough for this many routines and delayed
    /// calls at once, so that a crowd at a new peak makes none.</summary>
    internal void Reserve(int routines, int calls)
    {
        _routines.EnsureCapacity(routines);
        _spareRoutines.EnsureCapacity(routines);
        for (int i = _routines.Count + _spareRoutines.Count; i < routines; i++) _spareRoutines.Push(new RoutineRecord());
        _calls.EnsureCapacity(calls);
        _spareCalls.EnsureCapacity(calls);
        for (int i = _calls.Count + _spareCalls.Count; i < calls; i++) _spareCalls.Push(new DelayedCall());
    }

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (!_routines[i].Done) n++;
            return n;
        }
    }

    internal Routine Start(Part owner, IEnumerator steps)
    {
        if (!_spareRoutines.TryPop(out var r)) r = new RoutineRecord();
        r.Life++;
        r.Owner = owner;
        r.Steps = steps;
        r.Done = false;
        r.WaitStart = 0;
        r.WaitSeconds = 0;
        r.WaitCondition = null;
        r.WaitFrame = 0;
        _routines.Add(r);
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    internal void Stop(Routine r) => r.Stop();

    internal void CallLater(Part owner, Action op, string? name, float delay)
    {
        if (!_spareCalls.TryPop(out var c)) c = new DelayedCall();
        c.Owner = owner;
        c.Operation = op;
        c.GivenName = name;
        c.Due = _time.NowPrecise + delay;
        c.ScheduledFrame = _time.FrameCount;
        c.Done = false;
        _calls.Add(c);
    }

    internal bool IsCallPending(Part owner, string name)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Done && c.Owner == owner && c.Name == name) return true;
        }
        return false;
    }

    /// <summary>Names of the delayed calls still waiting, for tools and tests.</summary>
    public IEnumerable<string> PendingCallNames()
    {
        foreach (var c in _calls) if (!c.Done) yield return c.Name;
    }

    /// <summary>Ends everything that belongs to a removed part.</summary>
    internal void EndOwnedBy(Part owner)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner == owner) _routines[i].Done = true;
        for (int i = 0; i < _calls.Count; i++) if (_calls[i].Owner == owner) _calls[i].Done = true;
    }

    /// <summary>Resumes routines and runs delayed calls whose waits have passed (frame step 6).
    /// Routines and calls started during this pass wait for a later frame.</summary>
    internal void Update()
    {
        long frame = _time.FrameCount;
        double now = _time.NowPrecise;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Done || r.WaitFrame >= frame) continue;
            if (r.WaitCondition != null)
            {
                if (!r.WaitCondition()) continue;
            }
            else if (now - r.WaitStart + Epsilon < r.WaitSeconds) continue;
            Advance(r);
        }

        count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Done || c.ScheduledFrame >= frame) continue;
            if (now + Epsilon < c.Due) continue;
            c.Done = true;
            c.Operation();
        }

        _routines.RemoveAll(_routineEnded);
        _calls.RemoveAll(_callEnded);
    }

    void Advance(RoutineRecord r)
    {
        if (r.Owner.Destroyed) { r.Done = true; return; }
        if (!r.Steps.MoveNext()) { r.Done = true; return; }
        r.WaitStart = _time.NowPrecise;
        r.WaitFrame = _time.FrameCount;
        switch (r.Steps.Current)
        {
            case Wait w:
                r.WaitSeconds = w.Seconds_;
                r.WaitCondition = w.Condition;
                break;
            case null:
                r.WaitSeconds = 0;
                r.WaitCondition = null;
                break;
            default:
                throw new InvalidOperationException($"A routine of {r.Owner} yielded {r.Steps.Current}; yield Wait.Seconds or Wait.Until.");
        }
    }
}
