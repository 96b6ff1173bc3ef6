using System.Numerics;

namespace Quibly.Engine;

/// <summary>Keys the game reads. Values are the platform-neutral names; hosts map them.</summary>
public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What an input source reports for one frame.</summary>
public struct InputFrame
{
    /// <summary>Pointer position in screen pixels (origin bottom left of the game view).</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>Keys that went down since the last frame.</summary>
    public List<Key>? KeysPressed;
}

/// <summary>Where input comes from: the window, or a script in headless runs.</summary>
public interface IInputSource
{
    /// <summary>Fills the state for the given frame (1 for the first frame).</summary>
    void Poll(int frame, ref InputFrame state);
}

/// <summary>
/// This frame's input: the primary pointer (left mouse button or touch) and the keys pressed. The
/// host feeds it once at the start of each frame; edges (down, up) hold for exactly that frame.
/// </summary>
public sealed class Input
{
    readonly HashSet<Key> m_pressed = new();
    readonly List<Key> m_buffer = new();
    bool m_heldLastFrame;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => m_pressed.Contains(Key.Escape);

    public bool KeyPressed(Key key) => m_pressed.Contains(key);

    /// <summary>Reads the source for this frame.</summary>
    public void Poll(IInputSource source, int frame)
    {
        m_buffer.Clear();
        var state = new InputFrame { PointerPosition = PointerPosition, KeysPressed = m_buffer };
        source.Poll(frame, ref state);
        Apply(state.PointerPosition, state.PointerHeld, m_buffer);
    }

    /// <summary>Sets this frame's state directly (tests, scripted drivers).</summary>
    public void Apply(Vector2 position, bool held, IReadOnlyList<Key>? keys = null)
    {
        PointerPosition = position;
        PointerDown = held && !m_heldLastFrame;
        PointerUp = !held && m_heldLastFrame;
        PointerHeld = held;
        m_heldLastFrame = held;
        m_pressed.Clear();
        if (keys != null)
        {
            for (int i = 0; i < keys.Count; i++)
                m_pressed.Add(keys[i]);
        }
    }

    /// <summary>Adds a key press to the current frame (tests).</summary>
    public void Press(Key key) => m_pressed.Add(key);

    internal void EndFrame()
    {
        // Edges last one frame even when no source polls the next one.
        PointerDown = false;
        PointerUp = false;
        m_pressed.Clear();
    }
}

/// <summary>
/// A scene's input, kept with the scene's services so the objects layer need not know input: made
/// at the first ask, and its edges cleared when each frame of the scene ends.
/// </summary>
public static class SceneInput
{
    extension(Scene scene)
    {
        /// <summary>This frame's input for the scene.</summary>
        public Input Input => scene.GetService<Input>() ?? Attach(scene);
    }

    static Input Attach(Scene scene)
    {
        var input = new Input();
        scene.SetService(input);
        scene.FrameEnded += input.EndFrame;
        return input;
    }
}
