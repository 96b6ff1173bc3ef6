using System.Numerics;
using Raylib_cs;

namespace Quibly.Engine;

/// <summary>
/// Input from the window: the left mouse button (or the first touch) is the primary pointer, its
/// position converted to game-view pixels through the current letterbox; keys pressed this frame come
/// from the window's key queue. Escape is the game's back key, so the library's exit-on-Escape is
/// switched off when this source is made (after the window exists).
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>Where the game view sits in the window; the window host updates it each frame.</summary>
    public Letterbox Letterbox { get; set; }

    public RaylibInputSource(Letterbox letterbox)
    {
        Letterbox = letterbox;
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public void Poll(int frame, ref InputFrame state)
    {
        Vector2 windowPosition = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The desktop backend reports any mouse button as a touch too; only a touch without another
        // mouse button down counts, so a right click never acts as the primary pointer.
        if (!held && Raylib.GetTouchPointCount() > 0
            && !Raylib.IsMouseButtonDown(MouseButton.Right) && !Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            windowPosition = Raylib.GetTouchPosition(0);
            held = true;
        }
        state.PointerPosition = Letterbox.WindowToView(windowPosition);
        state.PointerHeld = held;

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            if (key != Key.None)
                state.KeysPressed?.Add(key);
        }
    }

    /// <summary>The game's key for a window key, or <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key MapKey(KeyboardKey key)
    {
        if (key >= KeyboardKey.A && key <= KeyboardKey.Z)
            return Key.A + (key - KeyboardKey.A);
        if (key >= KeyboardKey.Zero && key <= KeyboardKey.Nine)
            return Key.Alpha0 + (key - KeyboardKey.Zero);
        if (key >= KeyboardKey.Kp0 && key <= KeyboardKey.Kp9)
            return Key.Alpha0 + (key - KeyboardKey.Kp0);
        if (key >= KeyboardKey.F1 && key <= KeyboardKey.F12)
            return Key.F1 + (key - KeyboardKey.F1);
        return key switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Back => Key.Escape, // Android back button
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter => Key.Enter,
            KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            _ => Key.None,
        };
    }
}
