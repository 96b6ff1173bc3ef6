using System.Numerics;
using Raylib_cs;

namespace Quibly.Engine;

using RlColor = Raylib_cs.Color;

/// <summary>
/// Runs the frame loop in a resizable window. The scene draws into a render texture of the game-view
/// size (<see cref="Scene.Screen"/>), which is drawn letterboxed into the window at 9:16. Frames are
/// paced at the target rate without vsync. Focus changes become the scene's focus reports; while the
/// window is minimised the simulation is paused (frames are skipped, events still polled). A close
/// request from the window goes to <see cref="Scene.RequestClose"/>, and the loop ends when the scene
/// has quit.
/// </summary>
public sealed class WindowHost
{
    readonly Scene m_scene;
    readonly HostSettings m_settings;
    readonly FrameLoop m_loop;
    readonly WindowFrames m_frames;
    readonly Action m_draw;
    RenderTexture2D m_target;
    Letterbox m_letterbox;
    bool m_screenshotDone;
    bool m_screenshotSaved;

    public WindowHost(Scene scene, HostSettings settings)
    {
        m_scene = scene;
        m_settings = settings;
        m_loop = new FrameLoop(scene, settings);
        m_frames = new WindowFrames(m_loop);
        m_draw = DrawView;
        scene.IsHeadless = false;
    }

    public FrameLoop Loop => m_loop;

    public int Run()
    {
        // The library does not survive failing to reach a display (the process dies inside window
        // creation), so a display that is plainly missing is caught before asking it for a window.
        if (!DisplayNamed() || !OpenWindow())
        {
            Log.Error("The window could not be opened (is there a display?); --headless runs without one");
            m_loop.Finish();
            return 1;
        }
        int exitCode;
        try
        {
            exitCode = RunOpenWindow();
        }
        finally
        {
            m_loop.Finish();
            // GPU resources of the renderer go before the context that holds them.
            (m_scene.GetService<IFrameRenderer>() as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(m_settings.WindowWidth, m_settings.WindowHeight, m_settings.WindowTitle);
        return Raylib.IsWindowReady();
    }

    /// <summary>
    /// False when there is plainly no display to open a window on: on Linux neither a Wayland nor an
    /// X display is named. A named display is taken as it stands (only opening it can tell).
    /// </summary>
    static bool DisplayNamed() =>
        (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    int RunOpenWindow()
    {
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetTargetFPS(m_settings.TargetFps);
        int viewWidth = m_scene.Screen.Width;
        int viewHeight = m_scene.Screen.Height;
        m_target = Raylib.LoadRenderTexture(viewWidth, viewHeight);
        Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        m_letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), viewWidth, viewHeight);
        var windowInput = new RaylibInputSource(m_letterbox);
        IInputSource input = m_settings.Input ?? windowInput;
        try
        {
            while (!m_scene.QuitRequested)
            {
                m_letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), viewWidth, viewHeight);
                windowInput.Letterbox = m_letterbox;

                var signals = new WindowSignals(Raylib.WindowShouldClose(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                float dt = MathF.Min(Raylib.GetFrameTime(), m_settings.MaxFrameTime);
                bool stepped = m_frames.Pass(signals, dt, Raylib.GetTime(), input, m_draw);
                if (m_scene.QuitRequested && !stepped)
                    break;
                if (stepped && !m_screenshotDone && m_settings.ScreenshotPath != null && m_loop.Frame >= m_settings.ScreenshotFrame)
                {
                    m_screenshotDone = true;
                    SaveScreenshot(m_settings.ScreenshotPath);
                }

                // Presents the view and polls the window's events.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlColor.Black);
                var source = new Rectangle(0, 0, viewWidth, -viewHeight); // render textures are stored bottom up
                var dest = new Rectangle(m_letterbox.X, m_letterbox.Y, m_letterbox.Width, m_letterbox.Height);
                Raylib.DrawTexturePro(m_target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(m_target);
        }

        if (m_settings.ScreenshotPath != null && !m_screenshotSaved)
        {
            // Asked for and missing is a failed run, whatever the game's own exit code.
            if (!m_screenshotDone)
                Log.Error($"No screenshot was taken: the run ended after {m_loop.Frame} frames, before frame {m_settings.ScreenshotFrame}");
            return m_loop.ExitCode != 0 ? m_loop.ExitCode : 1;
        }
        return m_loop.ExitCode;
    }

    void DrawView()
    {
        Raylib.BeginTextureMode(m_target);
        Raylib.ClearBackground(RlColor.Black);
        m_scene.GetService<IFrameRenderer>()?.Render(m_scene, m_target.Texture.Width, m_target.Texture.Height);
        Raylib.EndTextureMode();
    }

    void SaveScreenshot(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot folder for {Log.OneLine(path)} could not be made: {Log.OneLine(e.Message)}");
            return;
        }
        var image = Raylib.LoadImageFromTexture(m_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        m_screenshotSaved = saved;
        if (saved)
            Log.Info($"Screenshot of frame {m_loop.Frame} saved to {Log.OneLine(path)}");
        else
            Log.Error($"Screenshot could not be written to {Log.OneLine(path)}");
    }
}
