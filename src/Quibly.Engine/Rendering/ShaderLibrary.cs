using RL = Raylib_cs;

namespace Quibly.Engine;

/// <summary>
/// The GLSL programs of the materials, read from content: shaders/NAME.fs with shaders/NAME.vs
/// when present, else the shared shaders/world.vs. Compiled on first use (GL only). A shader that
/// is missing, cannot be read or fails logs one error and its materials draw with the plain sprite shader.
/// Uniform locations are looked up once per name.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    const int Missing = -2;

    sealed class Entry
    {
        public required string Name;
        public RL.Shader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    readonly ResourceRegistry m_resources;
    readonly List<Entry> m_entries = new();
    readonly Dictionary<string, int> m_slotByName = new(StringComparer.Ordinal);

    bool m_disposed;

    public ShaderLibrary(ResourceRegistry resources) => m_resources = resources;

    internal int SlotOf(Material material)
    {
        if (material.ShaderSlot == -1 || material.ShaderOwner != this)
        {
            material.ShaderSlot = material.ShaderName == null ? Missing : Load(material.ShaderName);
            material.ShaderOwner = this;
        }
        return material.ShaderSlot >= 0 ? material.ShaderSlot : -1;
    }

    internal RL.Shader ShaderAt(int slot) => m_entries[slot].Shader;

    /// <summary>Whether the named shader compiled (loads it when not tried yet).</summary>
    public bool IsAvailable(string name) => Load(name) >= 0;

    int Load(string name)
    {
        if (m_slotByName.TryGetValue(name, out int slot))
            return slot;
        if (m_disposed)
            return Missing;
        slot = Missing;
        var fsPath = m_resources.ResolveFile("shaders/" + name + ".fs");
        var vsPath = m_resources.ResolveFile("shaders/" + name + ".vs");
        if (vsPath == null || !File.Exists(vsPath))
            vsPath = m_resources.ResolveFile("shaders/world.vs");
        if (fsPath == null || !File.Exists(fsPath) || vsPath == null || !File.Exists(vsPath))
        {
            Log.Error($"Shader \"{name}\" not found in content");
        }
        else if (!ResourceRegistry.TryReadText(vsPath, out string? vsText, out string? readError) || !ResourceRegistry.TryReadText(fsPath, out string? fsText, out readError))
        {
            Log.Error($"Shader \"{name}\" cannot be read: {readError}");
        }
        else
        {
            var shader = RL.Raylib.LoadShaderFromMemory(vsText, fsText);
            if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
            {
                Log.Error($"Shader \"{name}\" failed to compile");
            }
            else
            {
                slot = m_entries.Count;
                m_entries.Add(new Entry { Name = name, Shader = shader });
            }
        }
        m_slotByName[name] = slot;
        return slot;
    }

    int Location(Entry e, string uniform)
    {
        if (!e.Locations.TryGetValue(uniform, out int loc))
        {
            loc = RL.Raylib.GetShaderLocation(e.Shader, uniform);
            e.Locations[uniform] = loc;
        }
        return loc;
    }

    /// <summary>Sends a material's float and colour values, the global values and the time to its shader.</summary>
    internal unsafe void Upload(int slot, Material m, float time)
    {
        var e = m_entries[slot];
        var shader = e.Shader;
        foreach (var p in m.Floats)
            SetFloat(e, p.Name, p.Value);
        float* v = stackalloc float[4];
        foreach (var p in m.Colors)
        {
            int loc = Location(e, p.Name);
            if (loc < 0)
                continue;
            var c = p.Value;
            v[0] = c.R;
            v[1] = c.G;
            v[2] = c.B;
            v[3] = c.A;
            RL.Raylib.SetShaderValue(shader, loc, v, RL.ShaderUniformDataType.Vec4);
        }
        for (int i = 0; i < ShaderGlobals.Count; i++)
        {
            var g = ShaderGlobals.At(i);
            SetFloat(e, g.Key, g.Value);
        }
        SetFloat(e, "_Time", time);
    }

    /// <summary>Hands the material's textures that have a GPU copy to the batch, each with its sampler.</summary>
    internal void CollectTextures(int slot, Material m, QuadBatch batch)
    {
        var e = m_entries[slot];
        batch.ClearExtraTextures();
        foreach (var p in m.Textures)
        {
            int loc = Location(e, p.Name);
            if (loc >= 0 && p.Value != null && p.Value.HasGpu)
                batch.AddExtraTexture(loc, p.Value.Gpu.Id);
        }
    }

    unsafe void SetFloat(Entry e, string name, float value)
    {
        int loc = Location(e, name);
        if (loc >= 0)
            RL.Raylib.SetShaderValue(e.Shader, loc, &value, RL.ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var e in m_entries)
            RL.Raylib.UnloadShader(e.Shader);
        m_entries.Clear();
        m_slotByName.Clear();
        m_disposed = true;
    }
}
