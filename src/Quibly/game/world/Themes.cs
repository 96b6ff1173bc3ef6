using Quibly.Engine;

namespace Quibly;

// STUB: the public surface other parts of the world compile against. The themes work replaces the
// bodies (and may add members), keeping these signatures.

/// <summary>One colour scheme of the world.</summary>
public sealed class Theme
{
    public string ID => throw new NotImplementedException();
    public Color Pillars => throw new NotImplementedException();
    public Color Sky => throw new NotImplementedException();
    public Color SkyHorizon => throw new NotImplementedException();
    public Color FogColor => throw new NotImplementedException();
    public Color WaterHorizon => throw new NotImplementedException();
    public Color Ripples => throw new NotImplementedException();
    public Color Water => throw new NotImplementedException();
    public Color Flag => throw new NotImplementedException();
    /// <summary>The sky's texture, or none.</summary>
    public Texture? SkyTexture => throw new NotImplementedException();
    public float SkyPower => throw new NotImplementedException();
    public float Hue => throw new NotImplementedException();
    public float HueUniformity => throw new NotImplementedException();
    public float Saturation => throw new NotImplementedException();
    public float SaturationUniformity => throw new NotImplementedException();
    public float Value => throw new NotImplementedException();
    public float ValueUniformity => throw new NotImplementedException();
    public float FogClose => throw new NotImplementedException();
    public float FogFar => throw new NotImplementedException();
}

/// <summary>What the theme manager recolours: the level, and its section's first and last pillars.</summary>
public interface IThemedWorld
{
    /// <summary>Sets (prev null) or blends the sky, water, scenery and pillar colours.</summary>
    void SetThemeColors(Theme target, Theme? prev, float progress);
    LevelChunkStandard? SectionStart { get; }
    LevelChunkStandard? SectionEnd { get; }
}

/// <summary>The design record "themeManager": the world's themes, their blends, the building sets and the card looks.</summary>
public sealed class ThemeManager
{
    public const string RESOURCE_NAME = "themeManager";
    public const float THEME_TRANSITION_SECONDS = 0.5f;

    public Theme? GetCurrentTheme(GameMode mode) => throw new NotImplementedException();
    public void SetTheme(Theme theme, bool transition) => throw new NotImplementedException();
    public void SetTheme(GameMode mode, bool transition) => throw new NotImplementedException();
    public void SetOptionsTheme() => throw new NotImplementedException();
    public void SetCollectionTheme() => throw new NotImplementedException();
    public void ChangeToNextTheme() => throw new NotImplementedException();
    /// <summary>The per-frame blend (and the T key).</summary>
    public void UpdateTheme() => throw new NotImplementedException();
    /// <summary>The building template for a checkpoint of this section and kind, or none.</summary>
    public ObjectTemplate? GetBuilding(int section, ChunkType type) => throw new NotImplementedException();
    public Theme? Collection => throw new NotImplementedException();
    public static ThemeManager? Load(ResourceRegistry resources) => throw new NotImplementedException();
}
