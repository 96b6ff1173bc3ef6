using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// A named object template: a builder that fills a fresh root object with children and components.
/// Every instantiation runs the builder again, so each copy is a new tree.
/// </summary>
public sealed class ObjectTemplate
{
    readonly Action<SceneObject> m_build;

    public string Name { get; }

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        m_build = build;
    }

    /// <summary>
    /// Builds a copy. The tree is built inactive, placed, and then activated when
    /// <paramref name="active"/> is true, so components see their set-up values when they wake.
    /// </summary>
    public SceneObject Instantiate(Scene scene, Transform? parent = null, Vector3? position = null, bool active = true)
    {
        var root = scene.CreateObject(Name, parent, active: false);
        m_build(root);
        if (position.HasValue)
            root.Transform.Position = position.Value;
        if (active)
            root.SetActive(true);
        return root;
    }

    /// <summary>Builds a copy and returns the given component of its root, or null if it has none.</summary>
    public T? Instantiate<T>(Scene scene, Transform? parent = null, Vector3? position = null, bool active = true) where T : class =>
        Instantiate(scene, parent, position, active).GetComponent<T>();
}

/// <summary>
/// Resources by name: object templates registered by the content assembly, and JSON records read
/// from the content folder ("records/name.json"). A missing name gives null; the caller logs as its
/// module says. A record file that is there but cannot be read (permissions, a disk fault) gives
/// null too, with the reason. A name can never reach outside the content folder.
/// </summary>
public sealed class ResourceRegistry
{
    public static readonly ResourceRegistry Empty = new(null);

    readonly Dictionary<string, ObjectTemplate> m_templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_recordOverrides = new(StringComparer.Ordinal);
    readonly string? m_contentRoot;

    public ResourceRegistry(string? contentRoot)
    {
        m_contentRoot = contentRoot == null ? null : Path.GetFullPath(contentRoot);
    }

    /// <summary>The content folder beside the running assembly.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string? ContentRoot => m_contentRoot;

    public void RegisterTemplate(string name, Action<SceneObject> build) =>
        m_templates[name] = new ObjectTemplate(LastSegment(name), build);

    public void RegisterTemplate(string name, ObjectTemplate template) => m_templates[name] = template;

    public ObjectTemplate? LoadTemplate(string name) =>
        name != null && m_templates.TryGetValue(name, out var t) ? t : null;

    public bool HasTemplate(string name) => m_templates.ContainsKey(name);

    public IEnumerable<string> TemplateNames => m_templates.Keys;

    /// <summary>Puts a record's text in place of its file (tests; generated data).</summary>
    public void SetRecordText(string name, string json) => m_recordOverrides[name] = json;

    /// <summary>
    /// The JSON text of a record, or null when there is none or the name is not allowed. A file that
    /// cannot be read is reported here in one error line; callers that report it themselves use
    /// the overload that gives the reason.
    /// </summary>
    public string? LoadRecordText(string name)
    {
        var text = LoadRecordText(name, out string? readError);
        if (readError != null)
            Log.Error("Record " + name + ": " + readError);
        return text;
    }

    /// <summary>
    /// The JSON text of a record, or null: <paramref name="readError"/> is null when there is no such
    /// record (or the name is not allowed), and says why when its file is there but cannot be read.
    /// </summary>
    public string? LoadRecordText(string name, out string? readError)
    {
        readError = null;
        if (name != null && m_recordOverrides.TryGetValue(name, out var text))
            return text;
        var path = ResolveFile("records/" + name + ".json");
        if (path == null || !File.Exists(path))
            return null;
        if (!TryReadText(path, out text, out string? error))
            readError = "records/" + name + ".json cannot be read: " + error;
        return text;
    }

    /// <summary>
    /// Reads a content file that is there; false with the reason when it cannot be read (permissions,
    /// a disk fault), so a loader reports it in its own line and goes on as for a missing file.
    /// </summary>
    public static bool TryReadText(string path, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? error)
    {
        try
        {
            text = File.ReadAllText(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The full path of a content file, or null when the name is empty, rooted, climbs out with
    /// "..", or otherwise resolves outside the content folder.
    /// </summary>
    public string? ResolveFile(string relative)
    {
        if (m_contentRoot == null || string.IsNullOrEmpty(relative))
            return null;
        if (relative.IndexOf('\0') >= 0 || relative.Contains('\\') || Path.IsPathRooted(relative))
            return null;
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(m_contentRoot, relative));
        var rootWithSep = m_contentRoot.EndsWith(Path.DirectorySeparatorChar) ? m_contentRoot : m_contentRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    static string LastSegment(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
