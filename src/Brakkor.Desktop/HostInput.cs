using System.Numerics;
using Brakkor.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// The keyboard and the first gamepad, fed to the game each frame. Key presses come from raylib's queue,
/// so a press that begins and ends between two frames still counts. WASD, the arrow keys and the left
/// stick steer; the arrows, the pad and the stick (each push past half way) also move the menus' focus,
/// Enter and A press the focused button, Start pauses.
/// </summary>
/// <param name="beforeFullScreenToggle">Told just before F11 switches full screen on or off.</param>
public sealed class HostInput(Action? beforeFullScreenToggle = null)
{
    const int Pad = 0;
    /// <summary>Stick travel below this is drift, not steering.</summary>
    const float DeadZone = 0.2f;
    /// <summary>A push of the stick past this counts as one press of that arrow.</summary>
    const float NavigationPush = 0.5f;

    Key? _stickHeld;

    /// <summary>Reads this frame's keys and stick into <paramref name="input"/>; F11 toggles full screen here.</summary>
    public void Read(InputState input)
    {
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: input.FeedKeyPress(Key.Escape); break;
                case KeyboardKey.Delete: input.FeedKeyPress(Key.Delete); break;
                case KeyboardKey.Insert: input.FeedKeyPress(Key.Insert); break;
                case KeyboardKey.Up: input.FeedKeyPress(Key.Up); break;
                case KeyboardKey.Down: input.FeedKeyPress(Key.Down); break;
                case KeyboardKey.Left: input.FeedKeyPress(Key.Left); break;
                case KeyboardKey.Right: input.FeedKeyPress(Key.Right); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: input.FeedKeyPress(Key.Enter); break;
                case KeyboardKey.F11:
                    beforeFullScreenToggle?.Invoke();
                    ToggleBorderlessWindowed();
                    break;
            }
        }

        var steer = new Vector2(
            Held(KeyboardKey.D, KeyboardKey.Right) - Held(KeyboardKey.A, KeyboardKey.Left),
            Held(KeyboardKey.W, KeyboardKey.Up) - Held(KeyboardKey.S, KeyboardKey.Down));
        if (IsGamepadAvailable(Pad)) steer += ReadPad(input);
        input.FeedSteer(steer);
    }

    static float Held(KeyboardKey a, KeyboardKey b) => IsKeyDown(a) || IsKeyDown(b) ? 1 : 0;

    Vector2 ReadPad(InputState input)
    {
        if (IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) input.FeedKeyPress(Key.Enter); // A
        if (IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight)) input.FeedKeyPress(Key.Start);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)) input.FeedKeyPress(Key.Up);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)) input.FeedKeyPress(Key.Down);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)) input.FeedKeyPress(Key.Left);
        if (IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)) input.FeedKeyPress(Key.Right);

        // The stick's y grows downwards; the game's steering grows up the screen.
        var stick = new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        var pushed = StickArrow(stick);
        if (pushed is Key k && pushed != _stickHeld) input.FeedKeyPress(k); // one press per push
        _stickHeld = pushed;
        return SteerFromStick(stick);
    }

    /// <summary>The arrow a stick (y up) is pushed past half way towards, if any.</summary>
    public static Key? StickArrow(Vector2 stick)
    {
        if (MathF.Abs(stick.X) < NavigationPush && MathF.Abs(stick.Y) < NavigationPush) return null;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X > 0 ? Key.Right : Key.Left) : (stick.Y > 0 ? Key.Up : Key.Down);
    }

    /// <summary>Steering from a stick (y up): nothing inside the dead zone, then growing evenly from 0 at its
    /// edge to 1 at the rim, so a light push steers slowly and drift steers not at all.</summary>
    public static Vector2 SteerFromStick(Vector2 stick)
    {
        float length = stick.Length();
        if (!(length >= DeadZone)) return Vector2.Zero;
        return stick / length * MathF.Min(1, (length - DeadZone) / (1 - DeadZone));
    }
}
