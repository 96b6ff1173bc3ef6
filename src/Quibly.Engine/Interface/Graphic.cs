using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Base of everything an interface draws: a colour, whether it catches the pointer, and its
/// rectangle. Graphics are drawn in hierarchy order (parents before children, siblings in order),
/// each with its colour's alpha times the canvas groups above it.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? m_rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (it then also blocks what lies behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Alpha only; the other channels stay.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectTransform RectTransform => m_rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>The canvas this graphic is drawn on, or null.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Size the graphic would like (layout groups and size fitters read it); zero when it has none.</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    /// <summary>Whether a point in the graphic's own space hits it (its rectangle, by default).</summary>
    public virtual bool HitsLocal(Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>Sends the graphic's quads and texts; <paramref name="alpha"/> is the canvas groups' product.</summary>
    public abstract void Emit(IInterfaceSink sink, float alpha);

    /// <summary>A rectangle of the graphic's own space, as a world quad.</summary>
    protected void EmitRect(IInterfaceSink sink, Texture? texture, in Matrix4x4 m, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        sink.Quad(texture,
            Vector3.Transform(new Vector3(min.X, min.Y, 0f), m),
            Vector3.Transform(new Vector3(max.X, min.Y, 0f), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0f), m),
            Vector3.Transform(new Vector3(min.X, max.Y, 0f), m),
            uv, color);
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept at their size, edges and centre stretched (nine-slice).</summary>
    Sliced,
    /// <summary>Only a part of the sprite, given by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Draws a sprite over its rectangle, tinted by its colour; without a sprite, a plain rectangle of
/// the colour. Canvas units are reference pixels: a sprite's native size is its pixel size times
/// 100 / its pixels per unit, and so are its slicing borders.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite pixels per unit that map one sprite pixel to one canvas unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    float m_fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Drawn part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_fill;
        set => m_fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    /// <summary>A sliced image draws its centre cell.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Simple and filled images keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Scales the slicing borders down (greater than 1) or up.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The sprite's size in canvas units, or zero without a sprite.</summary>
    public Vector2 NativeSize => Sprite == null
        ? Vector2.Zero
        : new Vector2(Sprite.PixelWidth, Sprite.PixelHeight) * (ReferencePixelsPerUnit / Sprite.PixelsPerUnit);

    public override Vector2 PreferredSize => NativeSize;

    /// <summary>Gives the rectangle the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            RectTransform.SetSize(NativeSize);
    }

    public override void Emit(IInterfaceSink sink, float alpha)
    {
        var color = Color;
        color.A *= alpha;
        if (color.A <= 0f)
            return;
        var rect = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        var sprite = Sprite;
        var uv = sprite?.Uv ?? new Vector4(0f, 0f, 1f, 1f);
        var texture = sprite?.Texture;
        if (sprite != null && Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            EmitSliced(sink, sprite, rect, m, color);
            return;
        }
        var min = rect.Min;
        var max = rect.Max;
        if (PreserveAspect && sprite != null)
            FitAspect(ref min, ref max, NativeSize);
        if (Type == ImageType.Filled)
        {
            if (m_fill <= 0f)
                return;
            ApplyFill(ref min, ref max, ref uv);
        }
        EmitRect(sink, texture, m, min, max, uv, color);
    }

    static void FitAspect(ref Vector2 min, ref Vector2 max, Vector2 native)
    {
        if (native.X <= 0f || native.Y <= 0f)
            return;
        var size = max - min;
        float aspect = native.X / native.Y;
        var centre = (min + max) * 0.5f;
        if (size.X / MathF.Max(size.Y, 1e-6f) > aspect)
            size.X = size.Y * aspect;
        else
            size.Y = size.X / aspect;
        min = centre - size * 0.5f;
        max = centre + size * 0.5f;
    }

    void ApplyFill(ref Vector2 min, ref Vector2 max, ref Vector4 uv)
    {
        float f = m_fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = (max.X - min.X) * f;
            float du = (uv.Z - uv.X) * f;
            if (FillOrigin == 0)
            {
                max.X = min.X + w;
                uv.Z = uv.X + du;
            }
            else
            {
                min.X = max.X - w;
                uv.X = uv.Z - du;
            }
        }
        else
        {
            float h = (max.Y - min.Y) * f;
            float dv = (uv.W - uv.Y) * f;
            if (FillOrigin == 0)
            {
                // v grows downwards: the bottom of the picture is at v1.
                max.Y = min.Y + h;
                uv.Y = uv.W - dv;
            }
            else
            {
                min.Y = max.Y - h;
                uv.W = uv.Y + dv;
            }
        }
    }

    void EmitSliced(IInterfaceSink sink, Sprite sprite, Rect rect, in Matrix4x4 m, Color color)
    {
        float unit = ReferencePixelsPerUnit / sprite.PixelsPerUnit / MathF.Max(1e-4f, PixelsPerUnitMultiplier);
        Span<Vector2> mins = stackalloc Vector2[9];
        Span<Vector2> maxs = stackalloc Vector2[9];
        Span<Vector4> uvs = stackalloc Vector4[9];
        int n = NineSlice.Cells(sprite, rect.Min, rect.Size, sprite.Border * unit, FillCenter, mins, maxs, uvs);
        for (int i = 0; i < n; i++)
            EmitRect(sink, sprite.Texture, m, mins[i], maxs[i], uvs[i], color);
    }
}

/// <summary>
/// Draws a texture (typically a camera's render texture) over its rectangle. <see cref="UvRect"/>
/// picks the part shown, as fractions from the bottom left of the picture.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override Vector2 PreferredSize => Texture == null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);

    public override void Emit(IInterfaceSink sink, float alpha)
    {
        var color = Color;
        color.A *= alpha;
        if (color.A <= 0f || Texture == null)
            return;
        var r = UvRect;
        // Render textures hold their rows bottom up; loaded pictures top down.
        Vector4 uv = Texture is RenderTexture
            ? new Vector4(r.X, r.YMax, r.XMax, r.Y)
            : new Vector4(r.X, 1f - r.YMax, r.XMax, 1f - r.Y);
        var rect = RectTransform.Rect;
        EmitRect(sink, Texture, Transform.LocalToWorldMatrix, rect.Min, rect.Max, uv, color);
    }
}
