using System.Numerics;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

/// <summary>
/// A focus that the arrow keys (or a gamepad's pad and stick) move between the buttons a press could reach,
/// and that Enter (or the gamepad's A) presses, so every menu and panel works without a mouse. The focus
/// appears with the first such key (or Escape, Start, or steering) and goes when the pointer is pressed; while it is shown
/// and its button goes out of reach (a panel opens over it, a view slides away), it moves to the button
/// the new view offers first.
/// </summary>
public sealed class UiFocus
{
    readonly UiSystem _ui;
    readonly List<Button> _candidates = new();
    bool _keyboard;

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused button, drawn with a ring; null while the pointer is in use or nothing can be reached.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Frame step 2, after the pointer: moves or presses the focus.</summary>
    internal void Update(InputState input)
    {
        if (input.RawPointerDown)
        {
            _keyboard = false;
            Focused = null;
        }
        Key? direction = input.KeyWentDown(Key.Up) ? Key.Up : input.KeyWentDown(Key.Down) ? Key.Down
            : input.KeyWentDown(Key.Left) ? Key.Left : input.KeyWentDown(Key.Right) ? Key.Right : null;
        bool enter = input.KeyWentDown(Key.Enter);
        if (direction != null || enter || input.Steer != Vector2.Zero || input.KeyWentDown(Key.Escape) || input.KeyWentDown(Key.Start))
            _keyboard = true;
        if (!_keyboard) return;

        if (Focused != null && !Reachable(Focused)) Focused = null;
        if (Focused == null)
        {
            // A key that brings the focus up, or finds it on a new view, does nothing else.
            Focused = First();
            return;
        }
        if (direction is Key d) Focused = Next(Focused, d) ?? Focused;
        else if (enter)
        {
            Focused.Click();
            // A press that closes its own panel (resume) or hides its button (buy) hands the focus on at once.
            if (!Reachable(Focused)) Focused = First();
        }
    }

    /// <summary>A button a press at its centre would reach, that can be pressed and is inside the canvas.</summary>
    bool Reachable(Button b)
    {
        if (b.Destroyed || !b.Focusable || !b.Interactable || !b.Owner.ActiveInHierarchy) return false;
        var centre = UiRect.Layout(b.Owner, out _, out float alpha).Center;
        if (alpha <= 0.01f || centre.X < 0 || centre.Y < 0 || centre.X > Canvas.ReferenceWidth || centre.Y > Canvas.ReferenceHeight) return false;
        return _ui.ButtonAt(centre) == b;
    }

    void Gather()
    {
        _candidates.Clear();
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.Destroyed && c.Owner.ActiveInHierarchy) Gather(c.Owner);
        }
    }

    void Gather(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var button = obj.Get<Button>();
        if (button != null && Reachable(button)) _candidates.Add(button);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }

    /// <summary>The button the view offers first, else the one nearest the middle of the screen.</summary>
    Button? First()
    {
        Gather();
        Button? best = null;
        float bestDistance = float.MaxValue;
        var middle = new Vector2(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b.FocusFirst) return b;
            float d = Vector2.Distance(CentreOf(b), middle);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    /// <summary>The nearest reachable button that way (within about 60 degrees of it): distance along the way, with
    /// distance across it counting three times, so the focus keeps to rows and columns.</summary>
    Button? Next(Button from, Key direction)
    {
        Gather();
        var start = CentreOf(from);
        var way = direction switch
        {
            Key.Up => new Vector2(0, -1),
            Key.Down => new Vector2(0, 1),
            Key.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == from) continue;
            var d = CentreOf(b) - start;
            float along = Vector2.Dot(d, way);
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (along <= 1 || across > 2 * along) continue; // only what lies within about 60 degrees of the way
            float score = along + 3 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    static Vector2 CentreOf(Button b) => UiRect.Layout(b.Owner, out _, out _).Center;
}
