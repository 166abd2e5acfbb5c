using System.Numerics;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.UI;

/// <summary>
/// The canvases of the game and the pointer's way into them: the top-most widget under the pointer
/// takes a press, and a release over the same button clicks it. A press that travels more than
/// <see cref="DragThreshold"/> from where it began is a drag (a scroll of a list, a steer) and clicks
/// nothing. A modal canvas (a full-screen ad) takes the pointer away from the game and from every canvas
/// below it.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Canvas units a press may wander and still click: a finger's wobble, not a scroll.</summary>
    public const float DragThreshold = 24f;

    readonly Game _game;
    readonly List<Canvas> _canvases = new();
    Button? _pressed;
    Vector2 _pressedAt;

    internal UiSystem(Game game)
    {
        _game = game;
        Focus = new UiFocus(this);
    }

    /// <summary>The keyboard's and gamepad's focus among the buttons.</summary>
    public UiFocus Focus { get; }

    /// <summary>Window pixels per canvas unit; the host keeps it up to date as the window changes.</summary>
    public float PixelsPerCanvasUnit { get; set; } = 0.5f;

    /// <summary>Canvases in drawing order (lowest sort order first; equal orders in creation order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The button the pointer is holding down, if any.</summary>
    public Button? Pressed => _pressed;

    internal void Register(Canvas canvas)
    {
        _canvases.Add(canvas);
        Sort();
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        if (_pressed != null && _pressed.Destroyed) _pressed = null;
    }

    /// <summary>Keeps the drawing order right after a canvas changed its sort order.</summary>
    public void Sort()
    {
        // Insertion sort: stable, no allocation, and the list is tiny.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>The sort order below which canvases get no pointer, or int.MinValue when no modal canvas is up.</summary>
    public int ModalFloor
    {
        get
        {
            int floor = int.MinValue;
            for (int i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (c.Modal && c.Owner.ActiveInHierarchy && !c.Destroyed && c.SortOrder > floor) floor = c.SortOrder;
            }
            return floor;
        }
    }

    internal void UpdatePointerBlock() => _game.Input.PointerBlocked = ModalFloor != int.MinValue;

    internal void HandlePointer()
    {
        var input = _game.Input;
        if (_pressed != null && (_pressed.Destroyed || !_pressed.Owner.ActiveInHierarchy))
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
        if (input.RawPointerDown)
        {
            var b = ButtonAt(input.PointerPosition);
            if (b != null && b.Interactable)
            {
                _pressed = b;
                _pressedAt = input.PointerPosition;
                b.IsPressed = true;
            }
        }
        else if (_pressed != null && Vector2.Distance(input.PointerPosition, _pressedAt) > DragThreshold)
        {
            // A drag, also when it ends in this very frame: the press lets go of its button.
            _pressed.IsPressed = false;
            _pressed = null;
        }
        else if (input.RawPointerUp && _pressed != null)
        {
            var b = _pressed;
            b.IsPressed = false;
            _pressed = null;
            if (ButtonAt(input.PointerPosition) == b) b.Click();
        }
    }

    /// <summary>The button that a press at <paramref name="point"/> would reach, or null
    /// (also when something that is not a button lies on top there).</summary>
    public Button? ButtonAt(Vector2 point)
    {
        int floor = ModalFloor;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.SortOrder < floor) break;
            if (c.Destroyed || !c.Owner.ActiveInHierarchy) continue;
            var target = TopTarget(c.Owner, point);
            if (target != null) return target.GetInParents<Button>();
        }
        return null;
    }

    /// <summary>The last-drawn object under the point that catches the pointer.</summary>
    static SceneObject? TopTarget(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf) return null;
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = TopTarget(children[i], point);
            if (hit != null) return hit;
        }
        if (!CatchesPointer(obj)) return null;
        return UiRect.Layout(obj, out _, out _).Contains(point) ? obj : null;
    }

    static bool CatchesPointer(SceneObject obj)
    {
        if (obj.Get<Button>() != null) return true;
        var image = obj.Get<Image>();
        if (image != null && image.RaycastTarget) return true;
        var raw = obj.Get<RawImage>();
        if (raw != null && raw.RaycastTarget) return true;
        var text = obj.Get<Text>();
        return text != null && text.RaycastTarget;
    }
}
