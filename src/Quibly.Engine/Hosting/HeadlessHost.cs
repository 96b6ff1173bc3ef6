namespace Quibly.Engine;

/// <summary>
/// Runs the frame loop with no window, GL context or audio device, at a fixed frame time. Realtime is
/// frames x frame time, so a run with the same seed and input script gives the same result every time.
/// Without a frame limit it runs until the game quits.
/// </summary>
public sealed class HeadlessHost
{
    readonly FrameLoop m_loop;
    readonly HostSettings m_settings;

    public HeadlessHost(Scene scene, HostSettings settings)
    {
        m_settings = settings;
        m_loop = new FrameLoop(scene, settings);
        scene.IsHeadless = true;
    }

    public FrameLoop Loop => m_loop;

    public int Run()
    {
        double dt = m_settings.FrameTime;
        try
        {
            while (m_loop.Step((float)dt, (m_loop.Frame + 1) * dt, m_settings.Input, null))
            {
            }
        }
        finally
        {
            m_loop.Finish();
        }
        return m_loop.ExitCode;
    }
}
