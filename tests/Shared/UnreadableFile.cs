namespace Quibly.Testing;

/// <summary>
/// A file that is there but cannot be read, even by root (who reads past any permission): a link to
/// the process's own memory file, whose first page is never mapped, so every read fails with an I/O
/// error while the file still exists and is listed.
/// </summary>
public static class UnreadableFile
{
    const string Target = "/proc/self/mem";

    public static bool Available => OperatingSystem.IsLinux() && File.Exists(Target);

    public static void Make(string path) => File.CreateSymbolicLink(path, Target);
}

/// <summary>A theory that runs only where <see cref="UnreadableFile"/> works.</summary>
public sealed class UnreadableFileTheoryAttribute : TheoryAttribute
{
    public UnreadableFileTheoryAttribute()
    {
        if (!UnreadableFile.Available)
            Skip = "needs /proc/self/mem to make a file that cannot be read";
    }
}

/// <summary>A fact that runs only where <see cref="UnreadableFile"/> works.</summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public UnreadableFileFactAttribute()
    {
        if (!UnreadableFile.Available)
            Skip = "needs /proc/self/mem to make a file that cannot be read";
    }
}
