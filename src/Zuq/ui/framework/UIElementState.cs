namespace ZUQ;

/// <summary>
/// A named interface state. Compared by value: the cached text hash first, then the key (ordinal),
/// so a state made from the text "SHOWN" equals <see cref="UIElementStateDefines.SHOWN"/>.
/// </summary>
public sealed class UIElementState : IEquatable<UIElementState>
{
    public string? m_key;
    int m_hash;

    public UIElementState() { }

    public UIElementState(string? key) => m_key = key;

    public static UIElementState Create(string key) => new(key);

    public string? Key => m_key;

    /// <summary>The key's text hash, computed on first use; 0 for an empty key (never cached).</summary>
    public int Hash
    {
        get
        {
            if (m_hash == 0 && !string.IsNullOrEmpty(m_key))
                m_hash = StableHash(m_key);
            return m_hash;
        }
    }

    // FNV-1a: stable for the run (and across runs), unlike string.GetHashCode.
    static int StableHash(string text)
    {
        unchecked
        {
            uint h = 2166136261u;
            for (int i = 0; i < text.Length; i++)
            {
                h ^= text[i];
                h *= 16777619u;
            }
            // Keep 0 free for "not computed".
            return h == 0 ? 1 : (int)h;
        }
    }

    public static implicit operator UIElementState(string key) => new(key);

    public static implicit operator string?(UIElementState? state) => state?.m_key;

    public bool Equals(UIElementState? other) =>
        other is not null && Hash == other.Hash && string.Equals(m_key, other.m_key, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is UIElementState s && Equals(s);

    public override int GetHashCode() => Hash;

    public static bool operator ==(UIElementState? a, UIElementState? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(UIElementState? a, UIElementState? b) => !(a == b);

    public override string ToString() => m_key ?? "";
}

/// <summary>The standard states, each made once.</summary>
public static class UIElementStateDefines
{
    public static readonly UIElementState PRESSED = UIElementState.Create("PRESSED");
    public static readonly UIElementState RELEASED = UIElementState.Create("RELEASED");
    public static readonly UIElementState SHOWN = UIElementState.Create("SHOWN");
    public static readonly UIElementState HIDDEN = UIElementState.Create("HIDDEN");
    public static readonly UIElementState ENABLED = UIElementState.Create("ENABLED");
    public static readonly UIElementState SELECTED = UIElementState.Create("SELECTED");
    public static readonly UIElementState DISABLED = UIElementState.Create("DISABLED");
    public static readonly UIElementState NON_INTERACTIVE = UIElementState.Create("NON_INTERACTIVE");
}
