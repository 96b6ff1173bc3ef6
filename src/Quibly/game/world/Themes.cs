using Quibly.Engine;
using ZUQ;

namespace Quibly;

// STUB: the public surface other parts of the world compile against. The themes work replaces the
// bodies (and may add members), keeping these signatures.

/// <summary>
/// One colour scheme of the world: pillars, sky, horizon, fog, water, ripples and flags, the sky's
/// texture and the scenery's colour shifts. Colours are written as hex text ("#RRGGBB" or
/// "#RRGGBBAA") and read once into the engine's colours; the sky texture is a sprite's name, found
/// by the theme manager.
/// </summary>
public sealed class Theme : IRecordHooks
{
    const string WHITE = "#FFFFFF";

    public string iD = Guid.NewGuid().ToString();
    public string m_pillars = WHITE;
    public string m_sky = WHITE;
    public string m_skyHorizon = WHITE;
    public string m_fogColor = WHITE;
    public string m_waterHorizon = WHITE;
    public string m_ripples = WHITE;
    public string m_water = WHITE;
    public string m_flag = WHITE;
    /// <summary>Name of the sky's sprite; empty for none.</summary>
    public string m_skyTexture = "";
    public float m_skyPower = 0.2f;
    public float m_hue;
    public float m_hueUniformity;
    public float m_saturation;
    public float m_saturationUniformity;
    public float m_value;
    public float m_valueUniformity;
    public float m_fogClose;
    public float m_fogFar = 1f;

    [RunTime] Color[]? m_colors;
    [RunTime] public Texture? m_skyTextureResolved;

    enum Slot { Pillars, Sky, SkyHorizon, Fog, WaterHorizon, Ripples, Water, Flag }

    public void OnBeforeWrite() { }

    /// <summary>The colours are read again from their texts (also after a change made in code).</summary>
    public void OnAfterRead() => m_colors = null;

    Color Get(Slot slot)
    {
        m_colors ??= new[]
        {
            Read(m_pillars), Read(m_sky), Read(m_skyHorizon), Read(m_fogColor),
            Read(m_waterHorizon), Read(m_ripples), Read(m_water), Read(m_flag),
        };
        return m_colors[(int)slot];
    }

    static Color Read(string? hex) => (hex ?? WHITE).HexToColor();

    public string ID => iD;
    public Color Pillars => Get(Slot.Pillars);
    public Color Sky => Get(Slot.Sky);
    public Color SkyHorizon => Get(Slot.SkyHorizon);
    public Color FogColor => Get(Slot.Fog);
    public Color WaterHorizon => Get(Slot.WaterHorizon);
    public Color Ripples => Get(Slot.Ripples);
    public Color Water => Get(Slot.Water);
    public Color Flag => Get(Slot.Flag);
    /// <summary>The sky's texture, once the theme manager has found it; none before, or without one.</summary>
    public Texture? SkyTexture => m_skyTextureResolved;
    public float SkyPower => m_skyPower;
    public float Hue => m_hue;
    public float HueUniformity => m_hueUniformity;
    public float Saturation => m_saturation;
    public float SaturationUniformity => m_saturationUniformity;
    public float Value => m_value;
    public float ValueUniformity => m_valueUniformity;
    public float FogClose => m_fogClose;
    public float FogFar => m_fogFar;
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

    public void Init(Scene scene) => throw new NotImplementedException();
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
