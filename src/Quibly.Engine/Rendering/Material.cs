namespace Quibly.Engine;

/// <summary>
/// A shader (named by its content file, e.g. "sky" for shaders/sky.fs) with named float, colour and
/// texture values. Values live here whether or not a GL context exists; the renderer uploads them
/// when it draws with the material. A material without a shader name draws with the plain sprite
/// shader.
/// </summary>
public sealed class Material
{
    internal struct Prop<T>
    {
        public string Name;
        public T Value;
    }

    internal readonly List<Prop<float>> Floats = new();
    internal readonly List<Prop<Color>> Colors = new();
    internal readonly List<Prop<Texture?>> Textures = new();

    public string Name { get; set; }
    string? m_shaderName;

    /// <summary>
    /// The shader's content name; null or empty draws with the plain sprite shader. It can change at
    /// run time (a sky turning into a blend of two skies): the values stay, the next draw uses the new one.
    /// </summary>
    public string? ShaderName
    {
        get => m_shaderName;
        set
        {
            value = string.IsNullOrEmpty(value) ? null : value;
            if (value == m_shaderName)
                return;
            m_shaderName = value;
            // Found again on the next draw.
            ShaderSlot = -1;
            ShaderOwner = null;
            Version++;
        }
    }
    /// <summary>Bumps on every change, so the renderer re-uploads only when needed.</summary>
    public int Version { get; private set; }

    // The shader slot a library found for this material, and which library (a renderer made
    // again has a library of its own, whose slots differ).
    internal int ShaderSlot = -1;
    internal ShaderLibrary? ShaderOwner;

    public Material(string? shaderName, string? name = null)
    {
        m_shaderName = string.IsNullOrEmpty(shaderName) ? null : shaderName;
        Name = name ?? shaderName ?? "default";
    }

    /// <summary>A copy with the same shader and values (a per-object instance).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(ShaderName, name ?? Name);
        m.Floats.AddRange(Floats);
        m.Colors.AddRange(Colors);
        m.Textures.AddRange(Textures);
        return m;
    }

    public void SetFloat(string name, float value) => Set(Floats, name, value);
    public void SetColor(string name, Color value) => Set(Colors, name, value);
    public void SetTexture(string name, Texture? value) => Set(Textures, name, value);

    public float GetFloat(string name, float fallback = 0f) => TryGet(Floats, name, out var v) ? v : fallback;
    public Color GetColor(string name) => TryGet(Colors, name, out var v) ? v : Color.White;
    public Texture? GetTexture(string name) => TryGet(Textures, name, out var v) ? v : null;

    public bool HasProperty(string name) =>
        IndexOf(Floats, name) >= 0 || IndexOf(Colors, name) >= 0 || IndexOf(Textures, name) >= 0;

    void Set<T>(List<Prop<T>> list, string name, T value)
    {
        int i = IndexOf(list, name);
        if (i < 0)
            list.Add(new Prop<T> { Name = name, Value = value });
        else
            list[i] = new Prop<T> { Name = name, Value = value };
        Version++;
    }

    static bool TryGet<T>(List<Prop<T>> list, string name, out T value)
    {
        int i = IndexOf(list, name);
        value = i >= 0 ? list[i].Value : default!;
        return i >= 0;
    }

    static int IndexOf<T>(List<Prop<T>> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public override string ToString() => $"Material {Name} ({ShaderName ?? "sprite"})";
}

/// <summary>
/// Values every shader sees (a shader that declares a uniform of that name receives it). The game
/// uses one: "_Offset", the floating-origin shift that scrolling shaders add to world x.
/// </summary>
public static class ShaderGlobals
{
    public const string Offset = "_Offset";

    static readonly List<KeyValuePair<string, float>> s_floats = new();

    public static int Version { get; private set; }

    public static void SetFloat(string name, float value)
    {
        for (int i = 0; i < s_floats.Count; i++)
        {
            if (s_floats[i].Key == name)
            {
                if (s_floats[i].Value != value)
                {
                    s_floats[i] = new(name, value);
                    Version++;
                }
                return;
            }
        }
        s_floats.Add(new(name, value));
        Version++;
    }

    public static float GetFloat(string name)
    {
        foreach (var kv in s_floats)
        {
            if (kv.Key == name)
                return kv.Value;
        }
        return 0f;
    }

    internal static int Count => s_floats.Count;
    internal static KeyValuePair<string, float> At(int i) => s_floats[i];
}
