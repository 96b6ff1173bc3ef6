using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// A named picture: its size in pixels, pixels per world unit, pivot and slicing border. The
/// picture itself is a drawing (<see cref="SpriteDrawing"/>) turned into pixels once a GL context
/// exists; without one the sprite still has its size and pivot for layout and physics.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot as a fraction of the size, from the bottom left (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    /// <summary>Slicing border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    /// <summary>Drawn into its own texture (so it can repeat) instead of the shared atlas.</summary>
    public bool Standalone { get; }
    public SpriteDrawing? Drawing { get; }

    /// <summary>Texture holding the pixels, once made.</summary>
    public Texture? Texture { get; internal set; }
    /// <summary>Texture coordinates of the sprite (u0, v0 at the top left; u1, v1 at the bottom right).</summary>
    public Vector4 Uv { get; internal set; } = new(0f, 0f, 1f, 1f);

    public Sprite(string name, int pixelWidth, int pixelHeight, float pixelsPerUnit, Vector2 pivot,
        Vector4 border = default, SpriteDrawing? drawing = null, bool standalone = false)
    {
        Name = name;
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Pivot = pivot;
        Border = border;
        Drawing = drawing;
        Standalone = standalone;
        // A standalone sprite's texture exists from the start, so materials can name it before
        // (or without) the GPU copy being made.
        if (standalone)
            Texture = new Texture("sprite:" + name, PixelWidth, PixelHeight) { Repeat = true };
    }

    /// <summary>Set once the drawing has been painted into its page.</summary>
    internal bool Painted { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>Bottom-left corner relative to the pivot, in world units.</summary>
    public Vector2 Min => -Pivot * Size;

    public Vector4 BorderUnits => Border / PixelsPerUnit;

    public override string ToString() => $"Sprite {Name} {PixelWidth}x{PixelHeight}@{PixelsPerUnit}";
}
