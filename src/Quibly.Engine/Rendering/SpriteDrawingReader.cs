/*
 * Turns the JSON text of one drawing file into Sprite objects lazily, so nothing is parsed until a
 * caller such as SpriteLibrary.AddFromJson enumerates the result. ReadFile checks the outer
 * structure, then passes the array entries one at a time to ParseSprite, which calls ParseShape
 * for the shapes. Both return null with a reason in their error argument, and ReadFile does the
 * logging. The small Try helpers underneath differ on a missing key: the optional number and
 * colour readers accept it, while TryFloats returns false. No pixels are made here; the shapes are
 * stored in a SpriteDrawing for later painting.
 */
using System.Numerics;
using System.Text.Json;

namespace Quibly.Engine;

/// <summary>
/// Reads sprite drawing files (content/sprites/*.json) into sprites. The file format, all lengths
/// in pixels with the origin at the bottom left and y up:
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
/// logged on one line and left out; the rest are read.
/// </summary>
internal static class SpriteDrawingReader
{
    /// <summary>
    /// The sprites of one drawing file, in file order, as they are read (faults are logged as they
    /// come, so a caller adding each one keeps its own lines in the same order).
    /// </summary>
    public static IEnumerable<Sprite> ReadFile(string json, string source)
    {
        // Declared outside the try because C# forbids yield return inside a try block that has a
        // catch, so parsing has to finish before the iteration starts.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Sprite file {source} is not valid JSON: {Log.OneLine(e.Message)}");
            yield break;
        }
        // JsonElement values are views into the document, so it must stay open while entries are
        // being read. It is disposed when the enumeration ends or the caller disposes the
        // enumerator early, as foreach does.
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Sprite file {source} has no \"sprites\" array");
                yield break;
            }
            foreach (var e in list.EnumerateArray())
            {
                var sprite = ParseSprite(e, out var error);
                if (sprite == null)
                {
                    // The reason quotes the sprite's name, which may hold a newline.
                    Log.Error($"Sprite file {source}: {Log.OneLine(error)}");
                    continue;
                }
                yield return sprite;
            }
        }
    }

    static Sprite? ParseSprite(JsonElement e, out string error)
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
        // The limits are inclusive and apply before rounding, so the rounded size also stays
        // within 1 to AtlasSize. A sprite may be as large as a whole atlas page; SpriteAtlasPacker
        // gives one that leaves no room for padding its own page.
        if (!TryFloats(e, "size", 2, out var size) || size[0] < 1 || size[1] < 1 || size[0] > SpriteLibrary.AtlasSize || size[1] > SpriteLibrary.AtlasSize)
        {
            error = $"sprite \"{name}\" needs a size of two numbers between 1 and {SpriteLibrary.AtlasSize}";
            return null;
        }
        float ppu = 100f;
        if (e.TryGetProperty("pixelsPerUnit", out var ppuEl))
        {
            // A key that is present but holds null or text is a fault, not a request for the
            // default. Rejecting zero and negatives here reports them, where the Sprite
            // constructor would quietly substitute 100.
            if (!TryNumber(ppuEl, out ppu) || !(ppu > 0f))
            {
                error = $"sprite \"{name}\" has a pixelsPerUnit that is not a positive number";
                return null;
            }
        }
        var pivot = new Vector2(0.5f, 0.5f);
        // Presence is tested separately because TryFloats returns false both for a missing key,
        // which keeps the centre, and for a malformed one, which is a fault.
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
            // Order is left, bottom, right, top, so 0 and 2 share the width and 1 and 3 the
            // height. With size [128, 256], [64, 0, 64, 0] passes because 128 is not over 128,
            // while [65, 0, 64, 0] fails.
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
                // One bad shape rejects the whole sprite, so a partly drawn picture is never
                // returned. The index in the message counts from zero.
                if (shape == null)
                {
                    error = $"sprite \"{name}\" shape {index}: {shapeError}";
                    return null;
                }
                drawing.Shapes.Add(shape);
                index++;
            }
        }
        // MathF.Round takes halves to the even neighbour, so a size of 2.5 becomes 2 and 3.5
        // becomes 4.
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
        // The first well-formed kind wins, in the order rect, circle, ellipse, polygon. A
        // malformed rect is not reported as such: it falls through to the later kinds and, if none
        // match, to the general message at the end.
        if (TryFloats(e, "rect", 4, out var r))
        {
            s.Kind = ShapeKind.Rect;
            // The file gives a corner and full size, the shape a centre and half size: [10, 20,
            // 40, 60] gives Extent (20, 30) and Center (30, 50).
            s.Extent = new Vector2(r[2], r[3]) * 0.5f;
            s.Center = new Vector2(r[0], r[1]) + s.Extent;
            if (!TryOptionalNumber(e, "radius", out float? radius, out error))
                return null;
            // Only the lower limit is applied here; SpriteShape.Distance caps the radius at the
            // smaller half side.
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
            // SpriteShape.PolygonDistance treats fewer than three points as infinitely far away,
            // so such a shape would paint nothing without any message.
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
            // TryColor succeeds when "to" is missing, so its presence needs its own test. In that
            // case, or when the gradient is not an object, error is still empty and the general
            // message below is used.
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
        // The || stops at the first failure, which matters because a second call would reset error
        // and lose the reason.
        if (!TryOptionalNumber(e, "outlineWidth", out float? width, out error)
            || !TryOptionalNumber(e, "softness", out float? soft, out error))
            return null;
        if (width is float w0)
            s.OutlineWidth = MathF.Max(0f, w0);
        // The floor matches the one in SpriteDrawing.Paint and keeps the softness that coverage is
        // divided by above zero.
        if (soft is float s0)
            s.Softness = MathF.Max(0.01f, s0);
        return s;
    }

    /// <summary>A finite number; false for any other kind of value (a text, an array, null).</summary>
    static bool TryNumber(JsonElement e, out float value)
    {
        value = 0f;
        // The kind test comes first because TryGetSingle throws on non-numbers. The finite test is
        // needed because a literal too large for a float, such as 1e999, can be read as infinity.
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

    /// <summary>
    /// A missing key succeeds and leaves the colour as it was, so the defaults set in SpriteShape
    /// survive. A failure leaves it untouched too.
    /// </summary>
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

    /// <summary>
    /// Needs exactly count finite numbers. On false the array may be empty or partly filled, so
    /// callers must not use it.
    /// </summary>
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
}
