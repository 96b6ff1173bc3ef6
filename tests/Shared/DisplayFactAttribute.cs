namespace Quibly.Testing;

/// <summary>
/// A test that opens a real window. Without a display (no DISPLAY or WAYLAND_DISPLAY) it is
/// skipped; CI runs the tests under xvfb-run so these run there. Put such tests in the
/// <see cref="WindowCollection"/>: the library keeps one window per process.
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

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
