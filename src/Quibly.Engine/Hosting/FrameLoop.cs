namespace Quibly.Engine;

/// <summary>
/// The frame loop both hosts share. Each frame: this frame's input is polled, the scene runs its
/// frame (physics steps, starts, updates, sequences, late stage, the host's draw, destroys), then the
/// per-frame hook runs (the preference store's timed write). It also owns the frame limit: after
/// <see cref="HostSettings.FrameLimit"/> frames it asks the scene to close, as a window close would,
/// and keeps running frames so the game can save and quit; a game that never quits is forced to.
/// </summary>
public sealed class FrameLoop
{
    readonly Scene m_scene;
    readonly HostSettings m_settings;
    bool m_limitReached;
    int? m_signalFrame;
    bool m_finished;

    public FrameLoop(Scene scene, HostSettings settings)
    {
        m_scene = scene;
        m_settings = settings;
    }

    public Scene Scene => m_scene;

    public HostSettings Settings => m_settings;

    /// <summary>Frames run so far (the number of the last frame).</summary>
    public int Frame { get; private set; }

    /// <summary>The scene's exit code, or 1 when the quit had to be forced.</summary>
    public int ExitCode => m_scene.ExitCode;

    /// <summary>Runs one frame; false once the scene asked to quit and the host is to stop.</summary>
    public bool Step(float deltaTime, double realtime, IInputSource? input, Action? draw)
    {
        if (m_scene.QuitRequested)
            return false;
        Frame++;
        if (input != null)
            m_scene.Input.Poll(input, Frame);
        m_scene.RunFrame(deltaTime, realtime, draw);
        RunFrameHook(realtime);
        CheckCloseSignal();
        CheckFrameLimit();
        return !m_scene.QuitRequested;
    }

    /// <summary>
    /// A pass of the host that runs no frame (a minimised window): only the per-frame hook runs, so
    /// what the game saved as it left still reaches the file while nobody looks.
    /// </summary>
    public void Idle(double realtime)
    {
        if (!m_scene.QuitRequested)
            RunFrameHook(realtime);
    }

    void RunFrameHook(double realtime)
    {
        try
        {
            m_settings.EveryFrame?.Invoke(realtime);
        }
        catch (Exception e)
        {
            Log.Exception("Frame hook", e);
        }
    }

    /// <summary>True once a close came from outside the window; the host keeps running frames until the game quits.</summary>
    public bool ClosingFromSignal => m_signalFrame.HasValue;

    void CheckCloseSignal()
    {
        if (m_scene.QuitRequested || m_settings.CloseSignal is not { IsRequested: true })
            return;
        if (m_signalFrame is not int asked)
        {
            m_signalFrame = Frame;
            Log.Info("Termination requested; closing");
            m_scene.RequestClose();
            return;
        }
        if (Frame - asked >= m_settings.QuitGraceFrames)
        {
            Log.Error($"The game did not quit within {m_settings.QuitGraceFrames} frames of the close request; quitting without it");
            m_scene.Quit(1);
        }
    }

    void CheckFrameLimit()
    {
        if (m_settings.FrameLimit is not int limit || m_scene.QuitRequested)
            return;
        if (!m_limitReached && Frame >= limit)
        {
            m_limitReached = true;
            Log.Info($"Frame limit of {limit} reached; closing");
            m_scene.RequestClose();
            return;
        }
        if (m_limitReached && Frame - limit >= m_settings.QuitGraceFrames)
        {
            Log.Error($"The game did not quit within {m_settings.QuitGraceFrames} frames of the close request; quitting without it");
            m_scene.Quit(1);
        }
    }

    /// <summary>Ends the run once: runs the exit hook (the final save) and returns the exit code.</summary>
    public int Finish()
    {
        if (m_finished)
            return ExitCode;
        m_finished = true;
        try
        {
            m_settings.AtExit?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("Exit hook", e);
        }
        return ExitCode;
    }
}
