using RL = Raylib_cs;

namespace Quibly.Engine;

/// <summary>
/// A texture known by size; it has GPU storage only once a renderer with a GL context made it.
/// Headless code can hold and pass textures around freely.
/// </summary>
public class Texture
{
    public string Name { get; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>Repeat instead of clamping at the edges (sky and water patterns).</summary>
    public bool Repeat { get; set; }

    internal RL.Texture2D Gpu;
    internal bool HasGpu => Gpu.Id != 0;

    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    internal void SetGpu(RL.Texture2D texture)
    {
        Gpu = texture;
        Width = texture.Width;
        Height = texture.Height;
    }

    /// <summary>Frees the GPU copy; the texture keeps its size.</summary>
    public virtual void Release()
    {
        if (HasGpu)
        {
            RL.Raylib.UnloadTexture(Gpu);
            Gpu = default;
        }
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>
/// A texture a camera draws into (for example a layer the interface shows). The GPU target is
/// made on first use by the renderer and remade when the size changes.
/// </summary>
public sealed class RenderTexture : Texture
{
    internal RL.RenderTexture2D Target;

    public RenderTexture(string name, int width, int height) : base(name, Math.Max(1, width), Math.Max(1, height)) { }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return;
        Release();
        Width = width;
        Height = height;
    }

    /// <summary>Makes the GPU target if needed; only called with a GL context.</summary>
    internal void EnsureGpu()
    {
        if (Target.Id != 0)
            return;
        Target = RL.Raylib.LoadRenderTexture(Width, Height);
        Gpu = Target.Texture;
    }

    /// <summary>
    /// Copies what was drawn here into the target's pixels, from the origin (the bottom-left corner, as
    /// the GPU counts) as far as both textures reach; the rest of the target keeps its pixels. A target
    /// without GPU storage gets it, blank, at its own size. Draws still queued go out first, and the
    /// active draw target is left as it was. False, and nothing changes, before anything was drawn here
    /// (so always headless) or when the target is this texture.
    /// </summary>
    public unsafe bool CopyTo(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Target.Id == 0 || ReferenceEquals(target, this))
            return false;
        RL.Rlgl.DrawRenderBatchActive();
        if (target is RenderTexture rt)
            rt.EnsureGpu();
        else if (!target.HasGpu)
        {
            var blank = RL.Raylib.GenImageColor(target.Width, target.Height, RL.Color.Blank);
            target.SetGpu(RL.Raylib.LoadTextureFromImage(blank));
            RL.Raylib.UnloadImage(blank);
        }
        var image = RL.Raylib.LoadImageFromTexture(Target.Texture);
        try
        {
            int width = Math.Min(image.Width, target.Gpu.Width);
            int height = Math.Min(image.Height, target.Gpu.Height);
            if (image.Format != target.Gpu.Format)
                RL.Raylib.ImageFormat(ref image, target.Gpu.Format);
            // Read-back rows start at the bottom, so keeping the first rows keeps the origin.
            if (width != image.Width || height != image.Height)
                RL.Raylib.ImageCrop(ref image, new RL.Rectangle(0, 0, width, height));
            RL.Raylib.UpdateTextureRec(target.Gpu, new RL.Rectangle(0, 0, width, height), image.Data);
            return true;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    public override void Release()
    {
        if (Target.Id != 0)
        {
            RL.Raylib.UnloadRenderTexture(Target);
            Target = default;
            Gpu = default;
        }
    }
}
