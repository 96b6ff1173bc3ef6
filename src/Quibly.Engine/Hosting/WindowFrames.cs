namespace Quibly.Engine;

/// <summary>What the window reported at the start of one pass of the window loop.</summary>
public readonly record struct WindowSignals(bool CloseRequested, bool Focused, bool Minimised);

/// <summary>
/// The window loop's decisions, kept apart from the window so they run headless in tests. Each pass:
/// a close request is handed to <see cref="Scene.RequestClose"/> once (the game saves and quits,
/// possibly a few frames later); the focus and minimised flags become the scene's focus reports, once
/// per change; and a frame runs unless the window is minimised, so the simulation stands still while
/// nobody can see it (the per-frame hook still runs, so the preference store keeps writing).
/// </summary>
public sealed class WindowFrames
{
    readonly FrameLoop m_loop;
    readonly FocusTracker m_focus = new();
    bool m_closeAsked;

    public WindowFrames(FrameLoop loop) => m_loop = loop;

    public FrameLoop Loop => m_loop;

    /// <summary>True while the window is minimised (no frames run).</summary>
    public bool Minimised => m_focus.Minimised;

    /// <summary>
    /// One pass: true when a frame ran. After it, <see cref="Scene.QuitRequested"/> tells the host
    /// whether to stop.
    /// </summary>
    public bool Pass(WindowSignals window, float deltaTime, double realtime, IInputSource? input, Action? draw)
    {
        var scene = m_loop.Scene;
        if (scene.QuitRequested)
            return false;
        if (window.CloseRequested && !m_closeAsked)
        {
            m_closeAsked = true;
            Log.Info("Window close requested");
            scene.RequestClose();
            if (scene.QuitRequested)
                return false;
        }
        m_focus.Update(scene, window.Focused, window.Minimised);
        // A game that was asked to close gets its frames, minimised or not, so it can save and quit.
        bool closing = m_closeAsked || m_loop.ClosingFromSignal || m_loop.Settings.CloseSignal is { IsRequested: true };
        if (m_focus.Minimised && !closing)
        {
            m_loop.Idle(realtime);
            return false;
        }
        m_loop.Step(deltaTime, realtime, input, draw);
        return true;
    }
}
