using System.Numerics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

/// <summary>What a track of an animator state moves.</summary>
public enum AnimatedProperty { LocalPosition, LocalScale, Alpha, Active }

/// <summary>One property of one object (a path of names below the animator's object, "" for itself)
/// moved to a value when its state is entered.</summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, Vector3 To = default, bool Active = true)
{
    public static AnimationTrack Move(string path, Vector2 to) => new(path, AnimatedProperty.LocalPosition, new Vector3(to, 0));
    public static AnimationTrack ScaleTo(string path, float scale) => new(path, AnimatedProperty.LocalScale, new Vector3(scale, scale, 1));
    public static AnimationTrack Fade(string path, float alpha) => new(path, AnimatedProperty.Alpha, new Vector3(alpha, 0, 0));
    public static AnimationTrack Show(string path, bool active) => new(path, AnimatedProperty.Active, default, active);
}

/// <summary>A state: entering it tweens every track from where it stands to its value over
/// <see cref="Duration"/> seconds of game time, easing out. Objects are shown at the start of the
/// tween and hidden at its end.</summary>
public sealed record AnimationState(string Name, float Duration, IReadOnlyList<AnimationTrack> Tracks);

/// <summary>A trigger moves from <see cref="From"/> (null: from any state) to <see cref="To"/>.</summary>
public sealed record AnimationTransition(string? From, string Trigger, string To);

public sealed record AnimatorController(string DefaultState, IReadOnlyList<AnimationState> States, IReadOnlyList<AnimationTransition> Transitions)
{
    public AnimationState State(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        throw new KeyNotFoundException($"No animator state '{name}'.");
    }
}

/// <summary>
/// Moves between named states when triggers are fired. A trigger waits until a transition from
/// the current state uses it (then it is spent); at most one transition is taken per frame.
/// </summary>
public sealed class Animator : Part
{
    readonly List<string> _triggers = new();
    readonly List<(SceneObject obj, AnimationTrack track, Vector3 from)> _running = new();
    float _elapsed;
    float _duration;

    public AnimatorController? Controller { get; set; }

    public string CurrentState { get; private set; } = "";

    /// <summary>True while a state's tween is still moving.</summary>
    public bool InTransition => _running.Count > 0;

    public IReadOnlyList<string> PendingTriggers => _triggers;

    public void SetTrigger(string trigger)
    {
        if (!_triggers.Contains(trigger)) _triggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    protected override void OnStart()
    {
        if (Controller == null) return;
        Enter(Controller.State(Controller.DefaultState), snap: true);
    }

    protected override void OnFrame()
    {
        if (Controller == null) return;
        if (CurrentState.Length == 0) Enter(Controller.State(Controller.DefaultState), snap: true);
        TakeTransition();
        if (_running.Count > 0)
        {
            _elapsed += Time.Delta;
            float t = _duration <= 0 ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
            Apply(EaseOut(t), t >= 1f);
            if (t >= 1f) _running.Clear();
        }
    }

    void TakeTransition()
    {
        if (_triggers.Count == 0) return;
        var transitions = Controller!.Transitions;
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            if (tr.From != null && tr.From != CurrentState) continue;
            int i = _triggers.IndexOf(tr.Trigger);
            if (i < 0) continue;
            _triggers.RemoveAt(i);
            Enter(Controller.State(tr.To), snap: false);
            return;
        }
    }

    void Enter(AnimationState state, bool snap)
    {
        if (_running.Count > 0) Apply(1f, true); // finish the tween in progress first
        _running.Clear();
        CurrentState = state.Name;
        _elapsed = 0;
        _duration = snap ? 0 : state.Duration;
        foreach (var track in state.Tracks)
        {
            var obj = track.Path.Length == 0 ? Owner : Owner.FindPath(track.Path)
                ?? throw new InvalidOperationException($"Animator on '{Owner.Name}': no object '{track.Path}'.");
            _running.Add((obj, track, Read(obj, track.Property)));
            if (track.Property == AnimatedProperty.Active && track.Active) obj.SetActive(true);
        }
        if (snap) { Apply(1f, true); _running.Clear(); }
    }

    void Apply(float eased, bool finished)
    {
        foreach (var (obj, track, from) in _running)
        {
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition:
                    obj.LocalPosition = Vector3.Lerp(from, track.To, eased);
                    break;
                case AnimatedProperty.LocalScale:
                    obj.LocalScale = Vector3.Lerp(from, track.To, eased);
                    break;
                case AnimatedProperty.Alpha:
                    var rect = obj.Get<UiRect>();
                    if (rect != null) rect.Alpha = from.X + (track.To.X - from.X) * eased;
                    break;
                case AnimatedProperty.Active:
                    if (finished && !track.Active) obj.SetActive(false);
                    break;
            }
        }
    }

    static Vector3 Read(SceneObject obj, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => obj.LocalPosition,
        AnimatedProperty.LocalScale => obj.LocalScale,
        AnimatedProperty.Alpha => new Vector3(obj.Get<UiRect>()?.Alpha ?? 1f, 0, 0),
        _ => Vector3.Zero,
    };

    static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
