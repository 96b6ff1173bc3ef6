using System.Numerics;
using System.Text.Json;

namespace Quibly.Engine;

/// <summary>
/// Every sprite of the game, read from the drawing files in content/sprites (*.json). The file
/// format, all lengths in pixels with the origin at the bottom left and y up:
/// <code>
/// { "sprites": [ { "name": "pillar", "size": [128, 256], "pixelsPerUnit": 64, "pivot": [0.5, 1],
///     "border": [l, b, r, t], "standalone": false,
///     "shapes": [ { "rect": [x, y, w, h], "radius": 12, "color": "#RRGGBB[AA]",
///                   "gradient": { "to": "#...", "angle": 90 }, "outline": "#...", "outlineWidth": 4,
///                   "softness": 1 },
///                 { "circle": [cx, cy, r] }, { "ellipse": [cx, cy, rx, ry] },
///                 { "polygon": [[x, y], ...] } ] } ] }
/// </code>
/// Defaults: pixelsPerUnit 100, pivot the centre, no border, colour white. A sprite with a fault is
/// logged and left out; the rest load. Drawings are painted into atlas pages only when
/// <see cref="BuildPages"/> runs (the renderer does, with a GL context).
/// </summary>
public sealed class SpriteLibrary
{
    public const int AtlasSize = 2048;
    const int Padding = 2;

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
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Sprite file {source} is not valid JSON: {Log.OneLine(e.Message)}");
            return 0;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Sprite file {source} has no \"sprites\" array");
                return 0;
            }
            int count = 0;
            foreach (var e in list.EnumerateArray())
            {
                var sprite = ParseSprite(e, source, out var error);
                if (sprite == null)
                {
                    // The reason quotes the sprite's name, which may hold a newline.
                    Log.Error($"Sprite file {source}: {Log.OneLine(error)}");
                    continue;
                }
                if (m_sprites.ContainsKey(sprite.Name))
                    Log.Warning($"Sprite \"{Log.OneLine(sprite.Name)}\" defined again in {source}; the later one is kept");
                Add(sprite);
                count++;
            }
            return count;
        }
    }

    static Sprite? ParseSprite(JsonElement e, string source, out string error)
    {
        error = "";
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "sprite entry is not an object";
            return null;
        }
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || nameEl.GetString()!.Length == 0)
        {
            error = "sprite entry without a name";
            return null;
        }
        string name = nameEl.GetString()!;
        if (!TryFloats(e, "size", 2, out var size) || size[0] < 1 || size[1] < 1 || size[0] > AtlasSize || size[1] > AtlasSize)
        {
            error = $"sprite \"{name}\" needs a size of two numbers between 1 and {AtlasSize}";
            return null;
        }
        float ppu = 100f;
        if (e.TryGetProperty("pixelsPerUnit", out var ppuEl))
        {
            if (!TryNumber(ppuEl, out ppu) || !(ppu > 0f))
            {
                error = $"sprite \"{name}\" has a pixelsPerUnit that is not a positive number";
                return null;
            }
        }
        var pivot = new Vector2(0.5f, 0.5f);
        if (e.TryGetProperty("pivot", out _))
        {
            if (!TryFloats(e, "pivot", 2, out var pv))
            {
                error = $"sprite \"{name}\" has a pivot that is not two numbers";
                return null;
            }
            pivot = new Vector2(pv[0], pv[1]);
        }
        var border = Vector4.Zero;
        if (e.TryGetProperty("border", out _))
        {
            if (!TryFloats(e, "border", 4, out var bd) || bd[0] < 0 || bd[1] < 0 || bd[2] < 0 || bd[3] < 0
                || bd[0] + bd[2] > size[0] || bd[1] + bd[3] > size[1])
            {
                error = $"sprite \"{name}\" has a border that is not four non-negative numbers inside its size";
                return null;
            }
            border = new Vector4(bd[0], bd[1], bd[2], bd[3]);
        }
        bool standalone = false;
        if (e.TryGetProperty("standalone", out var st))
        {
            if (st.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                error = $"sprite \"{name}\" has a standalone that is not true or false";
                return null;
            }
            standalone = st.ValueKind == JsonValueKind.True;
        }
        var drawing = new SpriteDrawing();
        if (e.TryGetProperty("shapes", out var shapes))
        {
            if (shapes.ValueKind != JsonValueKind.Array)
            {
                error = $"sprite \"{name}\" has shapes that are not an array";
                return null;
            }
            int index = 0;
            foreach (var se in shapes.EnumerateArray())
            {
                var shape = ParseShape(se, out var shapeError);
                if (shape == null)
                {
                    error = $"sprite \"{name}\" shape {index}: {shapeError}";
                    return null;
                }
                drawing.Shapes.Add(shape);
                index++;
            }
        }
        return new Sprite(name, (int)MathF.Round(size[0]), (int)MathF.Round(size[1]), ppu, pivot, border, drawing, standalone);
    }

    static SpriteShape? ParseShape(JsonElement e, out string error)
    {
        error = "";
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "not an object";
            return null;
        }
        var s = new SpriteShape();
        if (TryFloats(e, "rect", 4, out var r))
        {
            s.Kind = ShapeKind.Rect;
            s.Extent = new Vector2(r[2], r[3]) * 0.5f;
            s.Center = new Vector2(r[0], r[1]) + s.Extent;
            if (!TryOptionalNumber(e, "radius", out float? radius, out error))
                return null;
            if (radius is float r0)
                s.Radius = MathF.Max(0f, r0);
        }
        else if (TryFloats(e, "circle", 3, out var c))
        {
            s.Kind = ShapeKind.Ellipse;
            s.Center = new Vector2(c[0], c[1]);
            s.Extent = new Vector2(c[2], c[2]);
        }
        else if (TryFloats(e, "ellipse", 4, out var el))
        {
            s.Kind = ShapeKind.Ellipse;
            s.Center = new Vector2(el[0], el[1]);
            s.Extent = new Vector2(el[2], el[3]);
        }
        else if (e.TryGetProperty("polygon", out var poly) && poly.ValueKind == JsonValueKind.Array)
        {
            s.Kind = ShapeKind.Polygon;
            var pts = new List<Vector2>();
            foreach (var pe in poly.EnumerateArray())
            {
                if (pe.ValueKind != JsonValueKind.Array || pe.GetArrayLength() != 2
                    || !TryNumber(pe[0], out float x) || !TryNumber(pe[1], out float y))
                {
                    error = "polygon points must be [x, y] pairs";
                    return null;
                }
                pts.Add(new Vector2(x, y));
            }
            if (pts.Count < 3)
            {
                error = "a polygon needs at least three points";
                return null;
            }
            s.Points = pts.ToArray();
        }
        else
        {
            error = "needs one of rect [x, y, w, h], circle [x, y, r], ellipse [x, y, rx, ry] or polygon";
            return null;
        }
        if (!TryColor(e, "color", ref s.Fill, out error))
            return null;
        if (e.TryGetProperty("gradient", out var g))
        {
            if (g.ValueKind != JsonValueKind.Object || !TryColor(g, "to", ref s.GradientTo, out error) || !g.TryGetProperty("to", out _))
            {
                error = error.Length > 0 ? error : "gradient needs a \"to\" colour";
                return null;
            }
            s.HasGradient = true;
            if (!TryOptionalNumber(g, "angle", out float? angle, out error))
                return null;
            if (angle is float a0)
                s.GradientAngle = a0;
        }
        if (!TryColor(e, "outline", ref s.Outline, out error))
            return null;
        if (!TryOptionalNumber(e, "outlineWidth", out float? width, out error)
            || !TryOptionalNumber(e, "softness", out float? soft, out error))
            return null;
        if (width is float w0)
            s.OutlineWidth = MathF.Max(0f, w0);
        if (soft is float s0)
            s.Softness = MathF.Max(0.01f, s0);
        return s;
    }

    /// <summary>A finite number; false for any other kind of value (a text, an array, null).</summary>
    static bool TryNumber(JsonElement e, out float value)
    {
        value = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>A number that may be left out (null); false with the reason when it is there but not a number.</summary>
    static bool TryOptionalNumber(JsonElement e, string key, out float? value, out string error)
    {
        value = null;
        error = "";
        if (!e.TryGetProperty(key, out var el))
            return true;
        if (!TryNumber(el, out float v))
        {
            error = $"\"{key}\" is not a number";
            return false;
        }
        value = v;
        return true;
    }

    static bool TryColor(JsonElement e, string key, ref Color color, out string error)
    {
        error = "";
        if (!e.TryGetProperty(key, out var el))
            return true;
        if (el.ValueKind == JsonValueKind.String && Color.TryParseHex(el.GetString(), out var c))
        {
            color = c;
            return true;
        }
        error = $"\"{key}\" is not a #RRGGBB or #RRGGBBAA colour";
        return false;
    }

    static bool TryFloats(JsonElement e, string key, int count, out float[] values)
    {
        values = Array.Empty<float>();
        if (!e.TryGetProperty(key, out var arr) || arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() != count)
            return false;
        values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryNumber(arr[i], out values[i]))
                return false;
        }
        return true;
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

    /// <summary>
    /// Paints every sprite into pages (CPU only): standalone sprites (and any too big for an atlas
    /// page with its padding) get their own page, the rest
    /// share atlas pages packed in shelves with edge pixels repeated into the padding so filtering
    /// does not bleed. Sets each sprite's texture and texture coordinates. Only sprites not painted yet
    /// are painted, so sprites added later get pages of their own on the next call.
    /// </summary>
    public List<Page> BuildPages()
    {
        var pages = new List<Page>();
        HasPending = false;
        var shared = new List<Sprite>();
        foreach (var s in m_sprites.Values)
        {
            if (s.Painted)
                continue;
            s.Painted = true;
            // One that cannot fit in an atlas with its padding is drawn into a texture of its own.
            bool tooBig = s.PixelWidth > AtlasSize - Padding * 2 || s.PixelHeight > AtlasSize - Padding * 2;
            if (s.Standalone || tooBig)
            {
                var px = new byte[s.PixelWidth * s.PixelHeight * 4];
                s.Drawing?.Rasterise(px, s.PixelWidth, s.PixelHeight);
                var tex = s.Texture ??= new Texture("sprite:" + s.Name, s.PixelWidth, s.PixelHeight);
                s.Uv = new Vector4(0f, 0f, 1f, 1f);
                pages.Add(new Page { Texture = tex, Width = s.PixelWidth, Height = s.PixelHeight, Pixels = px });
            }
            else
            {
                shared.Add(s);
            }
        }
        // Tallest first packs shelves tightly; the name breaks ties so the layout is repeatable.
        shared.Sort((a, b) => a.PixelHeight != b.PixelHeight ? b.PixelHeight.CompareTo(a.PixelHeight) : string.CompareOrdinal(a.Name, b.Name));
        int i = 0;
        while (i < shared.Count)
        {
            var pagePixels = new byte[AtlasSize * AtlasSize * 4];
            var tex = new Texture("atlas" + pages.Count, AtlasSize, AtlasSize);
            int x = Padding, y = Padding, shelf = 0, used = 0;
            int start = i;
            while (i < shared.Count)
            {
                var s = shared[i];
                if (x + s.PixelWidth + Padding > AtlasSize)
                {
                    x = Padding;
                    y += shelf + Padding * 2;
                    shelf = 0;
                }
                if (y + s.PixelHeight + Padding > AtlasSize)
                    break;
                var px = new byte[s.PixelWidth * s.PixelHeight * 4];
                s.Drawing?.Rasterise(px, s.PixelWidth, s.PixelHeight);
                Blit(px, s.PixelWidth, s.PixelHeight, pagePixels, AtlasSize, x, y);
                s.Texture = tex;
                s.Uv = new Vector4((float)x / AtlasSize, (float)y / AtlasSize,
                    (float)(x + s.PixelWidth) / AtlasSize, (float)(y + s.PixelHeight) / AtlasSize);
                x += s.PixelWidth + Padding * 2;
                shelf = Math.Max(shelf, s.PixelHeight);
                used = Math.Max(used, y + s.PixelHeight + Padding);
                i++;
            }
            if (i == start)
                break; // cannot happen: sprites too big for a page have their own
            pages.Add(new Page { Texture = tex, Width = AtlasSize, Height = AtlasSize, Pixels = pagePixels });
        }
        return pages;
    }

    /// <summary>Copies a picture into a page at (x, y) from the top left and repeats its edges into the padding.</summary>
    static void Blit(byte[] src, int w, int h, byte[] dst, int dstW, int x, int y)
    {
        for (int row = -Padding; row < h + Padding; row++)
        {
            int sr = Math.Clamp(row, 0, h - 1);
            int dy = y + row;
            if (dy < 0 || dy >= dstW)
                continue;
            for (int col = -Padding; col < w + Padding; col++)
            {
                int sc = Math.Clamp(col, 0, w - 1);
                int dx = x + col;
                if (dx < 0 || dx >= dstW)
                    continue;
                int si = (sr * w + sc) * 4;
                int di = (dy * dstW + dx) * 4;
                dst[di] = src[si];
                dst[di + 1] = src[si + 1];
                dst[di + 2] = src[si + 2];
                dst[di + 3] = src[si + 3];
            }
        }
    }
}
