using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using Raylib_cs;

namespace PillHunt.Desktop;

/// <summary>
/// Reads the keyboard, mouse and first gamepad from the window before every frame and hands them to the world's input state.
/// The window's y axis points down; the game's points up, so positions are flipped here. The mouse is the only
/// pointer on the desktop (the window system reports no touches); it drives the on-screen touch controls too.
/// Keys and buttons are handed over when the device changes them, not every frame, so a key that a scripted run holds
/// (`--hold`) is not let go again each frame by the real keyboard that nobody touches.
/// </summary>
public sealed class DesktopInputLayer : IDesktopLayer
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private bool hadFocus = true;
    private readonly bool[] keyDown = new bool[Keys.Length];
    private readonly bool[] buttonDown = new bool[3];
    private readonly int[] buttonPresses = new int[3];
    private readonly HashSet<KeyboardKey> pressedThisFrame = new();
    private bool counterTried;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    public void BeginFrame(World world)
    {
        var input = world.Get<InputState>();
        bool focus = Raylib.IsWindowFocused();
        if (!focus)
        {
            // Keys held when the window loses focus never report their release; let go of them.
            if (hadFocus) input.ReleaseAll();
            hadFocus = false;
            Array.Clear(keyDown);
            Array.Clear(buttonDown);
            for (int b = 0; b < 3; b++) buttonPresses[b] = MouseClickCounter.Presses(b);
            return;
        }
        hadFocus = true;
        if (!counterTried)
        {
            counterTried = true;
            if (MouseClickCounter.Install() is { } why) world.Log.Info($"Mouse clicks are read once a frame ({why}): a click shorter than a frame may be missed");
            for (int b = 0; b < 3; b++) buttonPresses[b] = MouseClickCounter.Presses(b);
        }

        // every key the window system saw go down since the last frame, even one already let go again
        pressedThisFrame.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedThisFrame.Add((KeyboardKey)k);
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, rk) = Keys[i];
            bool down = Raylib.IsKeyDown(rk);
            // A press shorter than a frame still counts once.
            bool tapped = !down && (Raylib.IsKeyPressed(rk) || pressedThisFrame.Contains(rk));
            if (tapped) input.InjectKey(key, true);
            if (tapped || down != keyDown[i]) input.InjectKey(key, down);
            keyDown[i] = down;
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.InjectKeyRepeat(Key.Backspace);

        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        input.InjectMousePosition(new Vector2(m.X, h - m.Y));
        var d = Raylib.GetMouseDelta();
        input.InjectMouseDelta(new Vector2(d.X, -d.Y));
        input.InjectMouseWheel(Raylib.GetMouseWheelMove());
        ReadButton(input, 0, MouseButton.Left);
        ReadButton(input, 1, MouseButton.Right);
        ReadButton(input, 2, MouseButton.Middle);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.InjectText(char.ConvertFromUtf32(c));
        ReadPad(input);
    }

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
    ];

    private readonly bool[] padDown = new bool[PadButtons.Length];
    private bool padSeen;

    /// <summary>The first gamepad, if one is plugged in: its buttons as they change and its sticks every frame (the
    /// window's y axis points down, the game's up). A trigger counts as pressed past half its travel.</summary>
    private void ReadPad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (!padSeen) return;
            padSeen = false;
            for (int i = 0; i < PadButtons.Length; i++)
                if (padDown[i]) { input.InjectPadButton(PadButtons[i].Pad, false); padDown[i] = false; }
            input.InjectPadStick(PadStick.Left, Vector2.Zero);
            input.InjectPadStick(PadStick.Right, Vector2.Zero);
            return;
        }
        padSeen = true;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            var (pad, rb) = PadButtons[i];
            bool down = Raylib.IsGamepadButtonDown(0, rb);
            if (pad == PadButton.LeftTrigger) down |= Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0;
            if (pad == PadButton.RightTrigger) down |= Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0;
            if (down != padDown[i]) input.InjectPadButton(pad, down);
            padDown[i] = down;
        }
        input.InjectPadStick(PadStick.Left, new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        input.InjectPadStick(PadStick.Right, new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
    }

    private void ReadButton(InputState input, int index, MouseButton button)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        // a press the counter saw that the frame's state does not show (pressed and let go between two frames)
        int presses = MouseClickCounter.Presses(index);
        bool counted = presses != buttonPresses[index];
        buttonPresses[index] = presses;
        bool tapped = !down && (Raylib.IsMouseButtonPressed(button) || counted);
        if (tapped) input.InjectMouseButton(index, true);
        if (tapped || down != buttonDown[index]) input.InjectMouseButton(index, down);
        buttonDown[index] = down;
    }
}
