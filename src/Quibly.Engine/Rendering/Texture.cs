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
