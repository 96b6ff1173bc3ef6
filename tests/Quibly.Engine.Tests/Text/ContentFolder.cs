namespace Quibly.Engine.Tests;

/// <summary>The design-data folder of the checkout, found by walking up from the test binaries.</summary>
static class ContentFolder
{
    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "src", "Quibly.Content", "content");
                if (Directory.Exists(candidate))
                    return candidate;
            }
            throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
        }
    }

    public static ResourceRegistry Resources => new(Path);
}
