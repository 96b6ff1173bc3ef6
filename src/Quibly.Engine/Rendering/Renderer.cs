using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Receives the quads renderers produce. The world renderer sends them to the GPU; tests collect
/// them to check geometry. Corners are world positions; uv is (u0, v0) at the top left and
/// (u1, v1) at the bottom right of the picture.
/// </summary>
public interface IQuadSink
{
    void Quad(Texture? texture, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft,
        Vector4 uv, Color bottomLeftColor, Color bottomRightColor, Color topRightColor, Color topLeftColor);

    /// <summary>A line of world text; see <see cref="TextRenderer"/>.</summary>
    void Text(TextRenderer text);
}

/// <summary>
/// Base of everything drawn in the world. A renderer is listed with the scene's
/// <see cref="RenderRegistry"/> while it is enabled and active, and drawn by every camera whose
/// culling mask holds its object's layer, in the order of <see cref="DrawOrder"/>.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Id of the sorting layer (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Shader and values to draw with; null draws with the plain sprite shader.</summary>
    public Material? Material { get; set; }

    internal int RegistryIndex = -1;
    internal int Sequence;
    // Set once drawing it has thrown, so the fault is logged once.
    internal bool EmitFailed;

    /// <summary>Where the draw order measures the distance from the camera.</summary>
    public virtual Vector3 SortPoint => Transform.Position;

    protected internal sealed override void OnEnable()
    {
        RenderRegistry.For(Scene).Add(this);
        OnRendererEnable();
    }

    protected internal sealed override void OnDisable()
    {
        RenderRegistry.For(Scene).Remove(this);
        OnRendererDisable();
    }

    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }

    /// <summary>The nearest enabled sorting group on this object or above it, or null.</summary>
    public SortingGroup? FindSortingGroup()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<SortingGroup>();
            if (g != null && g.IsActiveAndEnabled)
                return g;
        }
        return null;
    }

    /// <summary>Sends this renderer's quads to the sink. Nothing when there is nothing to show.</summary>
    public abstract void Emit(IQuadSink sink);
}

/// <summary>
/// Draws its object's renderers (and those of its children) as one unit: they sort among other
/// renderers with this group's layer, order and distance, and among themselves by their own.
/// </summary>
public sealed class SortingGroup : Component
{
    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }

    protected internal override void OnEnable() => RenderRegistry.For(Scene).GroupCount++;
    protected internal override void OnDisable() => RenderRegistry.For(Scene).GroupCount--;
}

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (times the transform's scale).</summary>
    Simple,
    /// <summary>Corners kept at their size, edges and centre stretched to <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,
    /// <summary>The sprite repeated at its own size to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
}

/// <summary>Draws a sprite at its object, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }
    Vector2 m_size;

    /// <summary>Size in world units for sliced and tiled drawing; the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get => m_size == Vector2.Zero && Sprite != null ? Sprite.Size : m_size;
        set => m_size = value;
    }

    /// <summary>
    /// The rectangle the sprite takes up around the object before its transform, flips included,
    /// whatever its colour; false without a sprite.
    /// </summary>
    public bool TryGetLocalRect(out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.Zero;
        if (Sprite is not { } sprite)
            return false;
        var size = DrawMode == SpriteDrawMode.Simple ? sprite.Size : Size;
        min = -sprite.Pivot * size;
        max = min + size;
        // Flips mirror about the pivot, as the drawing does.
        if (FlipX)
            (min.X, max.X) = (-max.X, -min.X);
        if (FlipY)
            (min.Y, max.Y) = (-max.Y, -min.Y);
        return true;
    }

    public override void Emit(IQuadSink sink)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f)
            return;
        var m = Transform.LocalToWorldMatrix;
        switch (DrawMode)
        {
            case SpriteDrawMode.Simple:
            {
                var size = sprite.Size;
                var min = sprite.Min;
                EmitRect(sink, sprite.Texture, m, min, min + size, sprite.Uv);
                break;
            }
            case SpriteDrawMode.Sliced:
                EmitSliced(sink, sprite, m);
                break;
            default:
                EmitTiled(sink, sprite, m);
                break;
        }
    }

    void EmitRect(IQuadSink sink, Texture? texture, in Matrix4x4 m, Vector2 min, Vector2 max, Vector4 uv)
    {
        // Flipping mirrors the picture about the pivot, as if the object's scale were negated.
        if (FlipX)
        {
            (min.X, max.X) = (-max.X, -min.X);
            (uv.X, uv.Z) = (uv.Z, uv.X);
        }
        if (FlipY)
        {
            (min.Y, max.Y) = (-max.Y, -min.Y);
            (uv.Y, uv.W) = (uv.W, uv.Y);
        }
        var c = Color;
        sink.Quad(texture,
            Vector3.Transform(new Vector3(min.X, min.Y, 0f), m),
            Vector3.Transform(new Vector3(max.X, min.Y, 0f), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0f), m),
            Vector3.Transform(new Vector3(min.X, max.Y, 0f), m),
            uv, c, c, c, c);
    }

    void EmitSliced(IQuadSink sink, Sprite sprite, in Matrix4x4 m)
    {
        var size = Size;
        Span<Vector2> mins = stackalloc Vector2[9];
        Span<Vector2> maxs = stackalloc Vector2[9];
        Span<Vector4> uvs = stackalloc Vector4[9];
        int n = NineSlice.Cells(sprite, -sprite.Pivot * size, size, sprite.BorderUnits, true, mins, maxs, uvs);
        for (int i = 0; i < n; i++)
            EmitRect(sink, sprite.Texture, m, mins[i], maxs[i], uvs[i]);
    }

    void EmitTiled(IQuadSink sink, Sprite sprite, in Matrix4x4 m)
    {
        var size = Size;
        var tile = sprite.Size;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var min = -sprite.Pivot * size;
        var uv = sprite.Uv;
        const int MaxTiles = 4096; // a guard against a tiny sprite filling a huge area
        int nx = Math.Min((int)MathF.Ceiling(size.X / tile.X - 1e-4f), MaxTiles);
        int ny = Math.Min((int)MathF.Ceiling(size.Y / tile.Y - 1e-4f), MaxTiles / Math.Max(1, nx));
        for (int j = 0; j < ny; j++)
        {
            float y0 = min.Y + j * tile.Y;
            float y1 = MathF.Min(y0 + tile.Y, min.Y + size.Y);
            float fy = (y1 - y0) / tile.Y;
            for (int i = 0; i < nx; i++)
            {
                float x0 = min.X + i * tile.X;
                float x1 = MathF.Min(x0 + tile.X, min.X + size.X);
                float fx = (x1 - x0) / tile.X;
                // A cut tile shows the bottom-left part of the picture.
                var cut = new Vector4(uv.X, uv.W - (uv.W - uv.Y) * fy, uv.X + (uv.Z - uv.X) * fx, uv.W);
                EmitRect(sink, sprite.Texture, m, new Vector2(x0, y0), new Vector2(x1, y1), cut);
            }
        }
    }
}

/// <summary>
/// A quad with a colour per corner (gradients, sky and water planes), optionally textured.
/// Its corners are at ±Size/2 around the object (before the transform).
/// </summary>
public sealed class QuadMeshRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Texture? Texture { get; set; }
    public Vector4 Uv { get; set; } = new(0f, 0f, 1f, 1f);
    public Color BottomLeft { get; set; } = Color.White;
    public Color BottomRight { get; set; } = Color.White;
    public Color TopRight { get; set; } = Color.White;
    public Color TopLeft { get; set; } = Color.White;

    public void SetColors(Color bottom, Color top)
    {
        BottomLeft = BottomRight = bottom;
        TopLeft = TopRight = top;
    }

    public override void Emit(IQuadSink sink)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Size * 0.5f;
        sink.Quad(Texture,
            Vector3.Transform(new Vector3(-h.X, -h.Y, 0f), m),
            Vector3.Transform(new Vector3(h.X, -h.Y, 0f), m),
            Vector3.Transform(new Vector3(h.X, h.Y, 0f), m),
            Vector3.Transform(new Vector3(-h.X, h.Y, 0f), m),
            Uv, BottomLeft, BottomRight, TopRight, TopLeft);
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A line (or lines split at "\n") of text in the world, in the game's fonts
/// (<see cref="FontLibrary"/>), standing in the object's x-y plane and turning and scaling with it.
/// Glyphs are drawn with the plain shader; a material set here is not applied to them.
/// </summary>
public sealed class TextRenderer : Renderer
{
    string m_text = "";

    public string Text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 1f;
    public FontStyle Style { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Where the object's position sits along the text's width; vertically it is the centre.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Widest the text may be in world units (before the transform's scale); a wider text is drawn smaller to fit. 0: no limit.</summary>
    public float MaxWidth { get; set; }

    /// <summary>
    /// The line height the text is drawn at, given how wide it is at <see cref="FontSize"/>: the font
    /// size, or less so that it is no wider than <see cref="MaxWidth"/>.
    /// </summary>
    public float FittedSize(float widthAtFontSize) =>
        MaxWidth > 0f && widthAtFontSize > MaxWidth ? FontSize * MaxWidth / widthAtFontSize : FontSize;

    public override void Emit(IQuadSink sink)
    {
        if (m_text.Length > 0 && Color.A > 0f && FontSize > 0f)
            sink.Text(this);
    }
}

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as squares facing the
/// camera's axis (in the x-y plane at each particle's z), sized, turned and coloured per particle,
/// with the sprite's picture when one is set. Sorts as one renderer at the system's position.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    ParticleSystem? m_system;

    public Sprite? Sprite { get; set; }
    /// <summary>Multiplies every particle's colour.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The system drawn: the one on this object unless set.</summary>
    public ParticleSystem? System
    {
        get => m_system ??= GetComponent<ParticleSystem>();
        set => m_system = value;
    }

    public override void Emit(IQuadSink sink)
    {
        var system = System;
        if (system == null || system.ParticleCount == 0)
            return;
        var quads = new ParticleQuads(system, Tint);
        var sprite = Sprite;
        var texture = sprite?.Texture;
        var uv = sprite?.Uv ?? new Vector4(0f, 0f, 1f, 1f);
        while (quads.Next(out var bl, out var br, out var tr, out var tl, out var c))
        {
            sink.Quad(texture, bl, br, tr, tl, uv, c, c, c, c);
        }
    }
}
