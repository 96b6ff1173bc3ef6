namespace ZUQ;

/// <summary>An event path carried as a value; converts to and from its text.</summary>
[Serializable]
public sealed class SoundDefine : IEquatable<SoundDefine>
{
    public string? m_value;

    public SoundDefine() { }

    /// <summary>The name is for readers of the code only; it is not kept.</summary>
    public SoundDefine(string name, string value) => m_value = value;

    public static SoundDefine Create(string name, string value) => new(name, value);
    public static SoundDefine Create(string nameAndValue) => new() { m_value = nameAndValue };

    public static implicit operator string(SoundDefine? define) => define?.m_value!;
    public static implicit operator SoundDefine(string value) => new() { m_value = value };

    public bool IsNullOrEmpty() => string.IsNullOrEmpty(m_value);

    public bool Equals(SoundDefine? other) => other is not null && m_value == other.m_value;
    public override bool Equals(object? obj) => obj is SoundDefine d && Equals(d);
    public override int GetHashCode() => m_value?.GetHashCode() ?? 0;

    public static bool operator ==(SoundDefine? a, SoundDefine? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(SoundDefine? a, SoundDefine? b) => !(a == b);

    public override string ToString() => m_value ?? "";
}

/// <summary>A designer-set sound cue: the event, its volume factor (1 = full) and pitch; the delay is not used by Play.</summary>
[Serializable]
public sealed class PlaySoundConfig
{
    public SoundDefine soundName = new();
    public float volumePercentage = 1f;
    public float pitch = 1f;
    public float delayTime;
}

/// <summary>The framework's own panel sounds.</summary>
public sealed class CommonSoundDefines
{
    public static readonly SoundDefine SHOW_PANEL = "event:/showPanel";
    public static readonly SoundDefine HIDE_PANEL = "event:/hidePanel";
}
