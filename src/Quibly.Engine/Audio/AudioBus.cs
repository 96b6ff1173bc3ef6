namespace Quibly.Engine;

/// <summary>
/// A node of the bus tree ("bus:/" is the root; "bus:/general" its child). A sound's loudness is
/// multiplied by the volume of its bus and of every bus above it, and is silent when any of them is muted.
/// </summary>
public sealed class AudioBus
{
    public const string RootPath = "bus:/";

    public string Path { get; }
    public AudioBus? Parent { get; }
    public float Volume { get; internal set; } = 1f;
    public bool Muted { get; internal set; }

    internal AudioBus(string path, AudioBus? parent)
    {
        Path = path;
        Parent = parent;
    }

    /// <summary>The product of the volumes from here to the root; 0 when any of them is muted.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var b = this; b != null; b = b.Parent)
            {
                if (b.Muted)
                    return 0f;
                g *= b.Volume;
            }
            return g;
        }
    }

    public static bool IsValidPath(string? path) => path != null && path.StartsWith(RootPath, StringComparison.Ordinal);

    /// <summary>Drops a trailing "/" (except on the root) so "bus:/general/" and "bus:/general" are one bus.</summary>
    public static string Normalise(string path) =>
        path.Length > RootPath.Length && path.EndsWith('/') ? path.TrimEnd('/') : path;

    /// <summary>The path of the bus above, or null for the root.</summary>
    public static string? ParentPath(string path)
    {
        if (path == RootPath)
            return null;
        int slash = path.LastIndexOf('/');
        return slash < RootPath.Length ? RootPath : path[..slash];
    }
}
