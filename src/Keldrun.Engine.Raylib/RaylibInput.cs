using System.Numerics;
using Keldrun.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Copies the window's keyboard and mouse into the engine's raw input. raylib refreshes its
/// state once per event poll, and a key pressed and let go within one poll shows only in its
/// queue of pressed keys (GetKeyPressed), so after every poll <see cref="Collect"/> takes that
/// queue, the button presses and the motion; <see cref="Read"/> gives the held state once a
/// frame. The host polls several times while it waits for the next frame, so a click as short
/// as a couple of milliseconds is seen too (raylib keeps no queue of button presses).
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Key[] ByRaylibKey = BuildReverseMap();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly bool[] _buttonDown = new bool[3];
    private bool _captured;

    /// <summary>Takes what the last event poll brought: presses however short, mouse motion, the wheel.</summary>
    public void Collect(InputState input)
    {
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if ((uint)k < (uint)ByRaylibKey.Length && ByRaylibKey[k] != Key.None) input.QueueKeyPress(ByRaylibKey[k]);
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = RL.IsMouseButtonDown(Buttons[b]);
            if (RL.IsMouseButtonPressed(Buttons[b]) || (down && !_buttonDown[b])) input.QueueMouseButtonPress(b);
            _buttonDown[b] = down;
        }
        if (_captured)
        {
            var d = RL.GetMouseDelta();
            if (d != Vector2.Zero) input.AddMouseDelta(d);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);
    }

    /// <summary>The held state, once a frame: pointer position, buttons and keys down now.</summary>
    public void Read(InputState input)
    {
        input.SetMousePosition(RL.GetMousePosition());
        for (int b = 0; b < Buttons.Length; b++) input.SetMouseButton(b, RL.IsMouseButtonDown(Buttons[b]));
        foreach (var (key, rk) in KeyMap) input.SetKey(key, RL.IsKeyDown(rk));
    }

    /// <summary>Follows the game's pointer capture; only a change touches the cursor, so the pointer is not re-centred every frame.</summary>
    public void ApplyCapture(InputState input, Logging.Logger log)
    {
        if (input.PointerCaptured == _captured) return;
        _captured = input.PointerCaptured;
        if (_captured) RL.DisableCursor();
        else RL.EnableCursor();
        log.Debug(_captured ? "Pointer captured for mouse look" : "Pointer released");
    }

    private static Key[] BuildReverseMap()
    {
        int max = 0;
        foreach (var (_, rk) in KeyMap) max = Math.Max(max, (int)rk);
        var map = new Key[max + 1];
        foreach (var (key, rk) in KeyMap) map[(int)rk] = key;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        return map.ToArray();
    }
}
