namespace Quibly.Engine;

/// <summary>
/// Every sprite of the game by name, read from the drawing files in content/sprites (*.json; the
/// format is in <see cref="SpriteDrawingReader"/>). A sprite with a fault is logged and left out;
/// the rest load. Drawings are painted into atlas pages (by <see cref="SpriteAtlasPacker"/>) only
/// when <see cref="BuildPages"/> runs (the renderer does, with a GL context).
/// </summary>
public sealed class SpriteLibrary
{
    public const int AtlasSize = 2048;

    readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> m_reportedMissing = new(StringComparer.Ordinal);

    public int Count => m_sprites.Count;
    public IEnumerable<Sprite> All => m_sprites.Values;
    /// <summary>Sprites not yet painted into a page.</summary>
    public bool HasPending { get; private set; }

    /// <summary>The sprite of that name; null (with one error line per name) when there is none.</summary>
    public Sprite? Get(string name)
    {
        if (m_sprites.TryGetValue(name, out var s))
            return s;
        if (m_reportedMissing.Add(name))
            Log.Error($"Sprite \"{name}\" not found");
        return null;
    }

    public bool Contains(string name) => m_sprites.ContainsKey(name);

    public void Add(Sprite sprite)
    {
        m_sprites[sprite.Name] = sprite;
        HasPending |= !sprite.Painted;
    }

    /// <summary>Reads every drawing file in the content folder's "sprites" directory.</summary>
    public static SpriteLibrary Load(ResourceRegistry resources)
    {
        var lib = new SpriteLibrary();
        var dir = resources.ResolveFile("sprites");
        if (dir == null || !Directory.Exists(dir))
        {
            Log.Warning("No sprite drawings found in content");
            return lib;
        }
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (ResourceRegistry.TryReadText(file, out string? json, out string? error))
                lib.AddFromJson(json, Path.GetFileName(file));
            else
                Log.Error($"Sprite file {Path.GetFileName(file)} cannot be read: {error}");
        }
        return lib;
    }

    /// <summary>The library of a scene (kept as a service, loaded from its content on first use).</summary>
    public static SpriteLibrary For(Scene scene)
    {
        var lib = scene.GetService<SpriteLibrary>();
        if (lib == null)
        {
            lib = Load(scene.Resources);
            scene.SetService(lib);
        }
        return lib;
    }

    /// <summary>Adds the sprites of one drawing file; returns how many loaded.</summary>
    public int AddFromJson(string json, string source = "sprites")
    {
        int count = 0;
        foreach (var sprite in SpriteDrawingReader.ReadFile(json, source))
        {
            if (m_sprites.ContainsKey(sprite.Name))
                Log.Warning($"Sprite \"{Log.OneLine(sprite.Name)}\" defined again in {source}; the later one is kept");
            Add(sprite);
            count++;
        }
        return count;
    }

    /// <summary>Frees the pages' GPU copies; the sprites are painted again on the next <see cref="BuildPages"/>.</summary>
    public void ReleasePages()
    {
        foreach (var s in m_sprites.Values)
        {
            s.Texture?.Release();
            if (!s.Standalone)
                s.Texture = null;
            s.Painted = false;
        }
        HasPending = m_sprites.Count > 0;
    }

    /// <summary>One painted page: a standalone sprite's own picture or a shared atlas.</summary>
    public sealed class Page
    {
        public required Texture Texture;
        public required int Width;
        public required int Height;
        public required byte[] Pixels;
    }

    /// <summary>Paints the sprites not painted yet into pages; see <see cref="SpriteAtlasPacker"/>.</summary>
    public List<Page> BuildPages()
    {
        HasPending = false;
        return SpriteAtlasPacker.Pack(m_sprites.Values);
    }
}
