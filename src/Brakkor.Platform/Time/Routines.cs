using System.Collections;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Time;

/// <summary>A running timed routine; it belongs to one part and ends with it.</summary>
public sealed class Routine
{
    internal Part Owner = null!;
    internal IEnumerator Steps = null!;
    internal double WaitStart;
    internal float WaitSeconds;
    internal Func<bool>? WaitCondition;
    internal long WaitFrame;
    internal bool Done;

    public bool IsRunning => !Done;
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
    readonly List<Routine> _routines = new();
    readonly List<DelayedCall> _calls = new();

    sealed class DelayedCall
    {
        public Part Owner = null!;
        public Action Operation = null!;
        public string Name = "";
        public double Due;
        public long ScheduledFrame;
        public bool Done;
    }

    internal RoutineRunner(GameTime time) => _time = time;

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
        var r = new Routine { Owner = owner, Steps = steps };
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.Done = true;

    internal void CallLater(Part owner, Action op, string name, float delay)
    {
        _calls.Add(new DelayedCall
        {
            Owner = owner, Operation = op, Name = name,
            Due = _time.NowPrecise + delay, ScheduledFrame = _time.FrameCount,
        });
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

        _routines.RemoveAll(static r => r.Done);
        _calls.RemoveAll(static c => c.Done);
    }

    void Advance(Routine r)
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
