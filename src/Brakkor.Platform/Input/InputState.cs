using System.Numerics;

namespace Brakkor.Platform.Input;

/// <summary>The keys the game reads. The arrows and Enter also come from a gamepad (its stick or pad, its A
/// button); Start is the gamepad's Start button.</summary>
public enum Key { Escape, Delete, Insert, Up, Down, Left, Right, Enter, Start }

/// <summary>
/// Input as the game sees it in the current frame: the primary pointer (first touch or the left
/// mouse button), the keys that went down, the steering held on keys or a stick, and whether the window
/// has the player's attention. Positions are canvas points: 1080 x 1920 units, origin
/// at the top left, y down. The host (or a test) feeds it between frames; the game polls it at the
/// start of each frame.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] _pressedQueued = new bool[KeyCount];
    readonly bool[] _pressed = new bool[KeyCount];
    Vector2 _feedSteer;
    bool _feedFocused = true;
    bool _focusLostQueued;

    // Pointer transitions fed since the last poll, oldest first (true = went down). A press and
    // release that both arrive between two frames are shown over two frames, so neither is lost.
    readonly bool[] _transitions = new bool[8];
    int _transitionCount;
    bool _feedDown;
    Vector2 _feedPosition;

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is held in this frame (also true in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Where the pointer is, in canvas points.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>While true (a full-screen ad covers the game) the game sees no pointer input.</summary>
    public bool PointerBlocked { get; set; }

    public bool KeyWentDown(Key key) => _pressed[(int)key];

    /// <summary>The key has been dealt with in this frame; nothing else sees it go down.</summary>
    internal void Consume(Key key) => _pressed[(int)key] = false;

    /// <summary>Steering held on the keyboard or a gamepad's stick: x to the right, y up the screen, no longer
    /// than 1; zero when nothing is held (and while <see cref="PointerBlocked"/>).</summary>
    public Vector2 Steer { get; private set; }

    /// <summary>The window has the focus and is not minimised.</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>The window lost the focus (or was minimised) since the last frame.</summary>
    public bool FocusLost { get; private set; }

    // ---- fed by the host or a test, between frames ---------------------------------------

    public void FeedPointer(Vector2 position, bool down)
    {
        _feedPosition = position;
        if (down == _feedDown) return;
        _feedDown = down;
        if (_transitionCount < _transitions.Length) _transitions[_transitionCount++] = down;
    }

    public void FeedPointerPosition(Vector2 position) => _feedPosition = position;

    /// <summary>A key press; presses that start and end between two frames are never lost.</summary>
    public void FeedKeyPress(Key key) => _pressedQueued[(int)key] = true;

    /// <summary>The game stood still this frame (under a cover), so the end of a drag that it did not
    /// see is shown again in the first frame it runs.</summary>
    internal void GameStoodStill() => _upUnseen |= PointerUp;

    bool _upUnseen;

    /// <summary>The steering held now (longer than 1 is cut to 1).</summary>
    public void FeedSteer(Vector2 steer)
    {
        float length = steer.Length();
        _feedSteer = length > 1 ? steer / length : float.IsFinite(length) ? steer : Vector2.Zero;
    }

    /// <summary>Whether the window has the focus (false also while it is minimised); a loss between two
    /// frames is never missed, even if the focus came back before the next one.</summary>
    public void FeedWindowFocus(bool focused)
    {
        if (_feedFocused && !focused) _focusLostQueued = true;
        _feedFocused = focused;
    }

    /// <summary>The pointer as the widgets see it, even while the game's pointer is blocked.</summary>
    public bool RawPointerDown { get; private set; }
    public bool RawPointerHeld { get; private set; }
    public bool RawPointerUp { get; private set; }

    /// <summary>Frame step 2: what was fed since the last frame becomes this frame's input.</summary>
    internal void Poll()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _pressed[i] = _pressedQueued[i];
            _pressedQueued[i] = false;
        }
        PointerPosition = _feedPosition;
        WindowFocused = _feedFocused;
        FocusLost = _focusLostQueued;
        _focusLostQueued = false;
        Steer = PointerBlocked ? Vector2.Zero : _feedSteer;

        // One transition per frame, so a press and release between two frames show as two frames.
        RawPointerDown = false;
        RawPointerUp = false;
        if (_transitionCount > 0)
        {
            bool wentDown = _transitions[0];
            Array.Copy(_transitions, 1, _transitions, 0, _transitionCount - 1);
            _transitionCount--;
            if (wentDown && !RawPointerHeld) { RawPointerDown = true; RawPointerHeld = true; }
            else if (!wentDown && RawPointerHeld) { RawPointerUp = true; RawPointerHeld = false; }
        }

        if (PointerBlocked)
        {
            PointerUp = PointerHeld || _upUnseen; // a drag that an ad interrupts ends
            PointerDown = false;
            PointerHeld = false;
            return;
        }
        PointerDown = RawPointerDown;
        PointerUp = (RawPointerUp && PointerHeld) || _upUnseen;
        _upUnseen = false;
        // After a block only a new press counts as holding.
        PointerHeld = RawPointerDown || (PointerHeld && RawPointerHeld);
    }
}
