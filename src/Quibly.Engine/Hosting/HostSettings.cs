namespace Quibly.Engine;

/// <summary>
/// How a host runs the frame loop. Every field has a usable default, so a caller sets only what it
/// needs (a test: the frame limit; the executable: what the command line gave).
/// </summary>
public sealed class HostSettings
{
    /// <summary>Frame time of the headless host, in seconds.</summary>
    public const float HeadlessFrameTime = 1f / 60f;
    /// <summary>Frames the game gets to finish its quit after a close request, before it is forced.</summary>
    public const int DefaultQuitGraceFrames = 600;
    public const int DefaultScreenshotFrame = 60;

    /// <summary>After this many frames the host asks the game to close (a quit that saves); null = no limit.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Frames allowed between the close request and the quit; then the host quits with exit code 1.</summary>
    public int QuitGraceFrames { get; set; } = DefaultQuitGraceFrames;

    /// <summary>Replaces the window's input (scripted runs); the headless host reads nothing without it.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>PNG file to write the game view to (window host only).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frame (from 1) after whose drawing the screenshot is taken.</summary>
    public int ScreenshotFrame { get; set; } = DefaultScreenshotFrame;

    /// <summary>
    /// Called once a frame after the scene's frame with the realtime in seconds (the preference store's
    /// Tick); also on each pass of a minimised window, which runs no frame.
    /// </summary>
    public Action<double>? EveryFrame { get; set; }

    /// <summary>Called once when the loop ends, also after a fault (the preference store's Save).</summary>
    public Action? AtExit { get; set; }

    /// <summary>A close asked for from outside (a termination signal); handled like a window close.</summary>
    public CloseSignal? CloseSignal { get; set; }

    /// <summary>Frame time of the headless host in seconds.</summary>
    public float FrameTime { get; set; } = HeadlessFrameTime;

    // Window host.
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public string WindowTitle { get; set; } = "Quibly";
    public int TargetFps { get; set; } = 60;
    /// <summary>Longest frame time handed to the scene; a stall (a dragged window, a debugger) is cut to this.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;
}
