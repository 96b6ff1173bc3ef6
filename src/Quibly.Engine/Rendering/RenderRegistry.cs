namespace Quibly.Engine;

/// <summary>
/// The scene's live cameras, renderers and sorting groups. Components add themselves when enabled
/// and leave when disabled (swap-remove), so a frame's draw reads ready lists and never searches
/// the scene. One per scene, kept as a scene service.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly List<Renderer> Renderers = new(256);
    internal readonly List<Camera> Cameras = new(4);
    internal int GroupCount;
    int m_nextSequence = 1;

    public int RendererCount => Renderers.Count;
    public int CameraCount => Cameras.Count;
    public SortingLayers SortingLayers { get; set; } = SortingLayers.Default;

    public static RenderRegistry For(Scene scene)
    {
        var r = scene.GetService<RenderRegistry>();
        if (r == null)
        {
            r = new RenderRegistry { SortingLayers = SortingLayers.Load(scene.Resources) };
            scene.SetService(r);
        }
        return r;
    }

    internal void Add(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
            return;
        renderer.RegistryIndex = Renderers.Count;
        renderer.Sequence = m_nextSequence++;
        Renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        int i = renderer.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != renderer)
            return;
        int last = Renderers.Count - 1;
        if (i != last)
        {
            Renderers[i] = Renderers[last];
            Renderers[i].RegistryIndex = i;
        }
        Renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    internal void Add(Camera camera)
    {
        if (!Cameras.Contains(camera))
            Cameras.Add(camera);
    }

    internal void Remove(Camera camera) => Cameras.Remove(camera);

    /// <summary>The enabled camera with the lowest depth that draws to the game view, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (c.TargetTexture == null && (best == null || c.Depth < best.Depth))
                    best = c;
            }
            return best;
        }
    }
}
