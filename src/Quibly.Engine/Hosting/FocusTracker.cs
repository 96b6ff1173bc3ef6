namespace Quibly.Engine;

/// <summary>
/// Turns the window's focus and minimised flags into the scene's focus reports, once per change.
/// A window that has never had focus (a display without a window manager, as under Xvfb) is not
/// reported as having lost it; minimising always counts as a loss.
/// </summary>
public sealed class FocusTracker
{
    bool m_seenFocus;

    /// <summary>True while the window is minimised: the host skips the simulation.</summary>
    public bool Minimised { get; private set; }

    public void Update(Scene scene, bool windowFocused, bool windowMinimised)
    {
        Minimised = windowMinimised;
        if (windowFocused)
            m_seenFocus = true;
        bool focused = windowMinimised ? false : windowFocused || !m_seenFocus;
        if (focused == scene.HasFocus)
            return;
        Log.Info(focused ? "Window focus regained" : windowMinimised ? "Window minimised" : "Window focus lost");
        scene.ReportFocus(focused);
    }
}
