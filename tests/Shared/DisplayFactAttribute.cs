namespace Quibly.Testing;

/// <summary>
/// A test that opens a real window. Without a display (no DISPLAY or WAYLAND_DISPLAY) it is
/// skipped; CI runs the tests under xvfb-run so these run there. Put such tests in the
/// <see cref="WindowCollection"/>.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay)
            Skip = "needs a display (run under xvfb-run)";
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>
/// Tests that open a window, run the whole executable or boot the game root: the window, the log file
/// and the framework's static fronts are one per process, so these run alone, never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A test of how the game behaves on Linux desktops; skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Linux only";
    }
}

/// <summary>A table of window tests: skipped without a display, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay)
            Skip = "needs a display (run under xvfb-run)";
    }
}
