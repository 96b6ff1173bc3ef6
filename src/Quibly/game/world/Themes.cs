using Quibly.Engine;
using ZUQ;

namespace Quibly;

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
    const int SLOTS = 8;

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

    /// <summary>
    /// A theme between two others: every colour and number taken <paramref name="t"/> (0 to 1) of the
    /// way from <paramref name="a"/> to <paramref name="b"/>, the hue included, and the sky texture of
    /// whichever side weighs more. It is what is on screen part way through a blend.
    /// </summary>
    public static Theme Between(Theme a, Theme b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var near = t < 0.5f ? a : b;
        var theme = new Theme
        {
            m_skyTexture = near.m_skyTexture,
            m_skyTextureResolved = near.m_skyTextureResolved,
            m_skyPower = float.Lerp(a.m_skyPower, b.m_skyPower, t),
            m_hue = float.Lerp(a.m_hue, b.m_hue, t),
            m_hueUniformity = float.Lerp(a.m_hueUniformity, b.m_hueUniformity, t),
            m_saturation = float.Lerp(a.m_saturation, b.m_saturation, t),
            m_saturationUniformity = float.Lerp(a.m_saturationUniformity, b.m_saturationUniformity, t),
            m_value = float.Lerp(a.m_value, b.m_value, t),
            m_valueUniformity = float.Lerp(a.m_valueUniformity, b.m_valueUniformity, t),
            m_fogClose = float.Lerp(a.m_fogClose, b.m_fogClose, t),
            m_fogFar = float.Lerp(a.m_fogFar, b.m_fogFar, t),
        };
        var colors = new Color[SLOTS];
        for (int i = 0; i < SLOTS; i++)
            colors[i] = Color.Lerp(a.Get((Slot)i), b.Get((Slot)i), t);
        theme.m_colors = colors;
        // The texts follow, to the nearest byte, so the theme reads the same if it is ever written out.
        theme.m_pillars = Hex(colors[(int)Slot.Pillars]);
        theme.m_sky = Hex(colors[(int)Slot.Sky]);
        theme.m_skyHorizon = Hex(colors[(int)Slot.SkyHorizon]);
        theme.m_fogColor = Hex(colors[(int)Slot.Fog]);
        theme.m_waterHorizon = Hex(colors[(int)Slot.WaterHorizon]);
        theme.m_ripples = Hex(colors[(int)Slot.Ripples]);
        theme.m_water = Hex(colors[(int)Slot.Water]);
        theme.m_flag = Hex(colors[(int)Slot.Flag]);
        return theme;
    }

    static string Hex(Color c) => $"#{c.RByte:X2}{c.GByte:X2}{c.BByte:X2}{c.AByte:X2}";

    /// <summary>Each colour text of the theme that is not "#RRGGBB" or "#RRGGBBAA", by field name.</summary>
    public IEnumerable<string> UnreadableColors()
    {
        var fields = new (string, string)[]
        {
            (nameof(m_pillars), m_pillars), (nameof(m_sky), m_sky), (nameof(m_skyHorizon), m_skyHorizon),
            (nameof(m_fogColor), m_fogColor), (nameof(m_waterHorizon), m_waterHorizon), (nameof(m_ripples), m_ripples),
            (nameof(m_water), m_water), (nameof(m_flag), m_flag),
        };
        foreach (var (name, text) in fields)
        {
            if (!Color.TryParseHex(text, out _))
                yield return name;
        }
    }
}


/// <summary>What the theme manager recolours: the level, and its section's first and last pillars.</summary>
public interface IThemedWorld
{
    /// <summary>Sets (prev null) or blends the sky, water, scenery and pillar colours.</summary>
    void SetThemeColors(Theme target, Theme? prev, float progress);
    LevelChunkStandard? SectionStart { get; }
    LevelChunkStandard? SectionEnd { get; }

    /// <summary>
    /// Once a blend has ended: the buildings on the section's last and first pillars take the theme,
    /// and so do those pillars' ripples (its water and ripple colours).
    /// </summary>
    void RecolorSectionEnds(Theme theme)
    {
        var end = SectionEnd;
        var start = SectionStart;
        Recolor(end, theme);
        if (!ReferenceEquals(start, end))
            Recolor(start, theme);
    }

    private static void Recolor(LevelChunkStandard? chunk, Theme theme)
    {
        if (chunk == null)
            return;
        chunk.Building?.SetColor(theme);
        chunk.SetRippleColor(theme.Water, theme.Ripples);
    }
}

/// <summary>
/// A material as design data: a shader's content name (empty for the plain sprite shader, which
/// tints by "_Color") and its named numbers and colours (colours as hex text).
/// </summary>
public sealed class MaterialRecord
{
    public sealed class FloatValue
    {
        public string m_name = "";
        public float m_value;
    }

    public sealed class ColorValue
    {
        public string m_name = "";
        public string m_color = "#FFFFFF";
    }

    public string m_shader = "";
    public FloatValue[] m_floats = Array.Empty<FloatValue>();
    public ColorValue[] m_colors = Array.Empty<ColorValue>();

    /// <summary>A new material with these values; a colour text that does not read is one error line and left out.</summary>
    public Material Make(string name)
    {
        var material = new Material(m_shader, name);
        foreach (var f in m_floats)
        {
            if (f != null && !string.IsNullOrEmpty(f.m_name))
                material.SetFloat(f.m_name, f.m_value);
        }
        foreach (var c in m_colors)
        {
            if (c == null || string.IsNullOrEmpty(c.m_name))
                continue;
            if (Color.TryParseHex(c.m_color, out var color))
                material.SetColor(c.m_name, color);
            else
                Log.Error($"Material {Log.OneLine(name)}: the colour '{Log.OneLine(c.m_name)}' is not a hex colour ({Log.OneLine(c.m_color)})");
        }
        return material;
    }
}

/// <summary>
/// The design record "themeManager": the world's themes and their blends, the options and collection
/// screens' themes, the look of heads not yet owned, the head cards' patterns and colours, and the
/// buildings that stand on checkpoint pillars.
///
/// The root loads it (<see cref="Load"/>) and hands it its scene (<see cref="Init"/>), then calls
/// <see cref="UpdateTheme"/> every frame. A blend runs for <see cref="THEME_TRANSITION_SECONDS"/> of
/// scaled time; during it the world is handed the target, the theme the blend started from and the
/// eased progress, and at its end the target becomes current and the world is recoloured fully.
/// </summary>
public sealed class ThemeManager : IRecordHooks
{
    public const string RESOURCE_NAME = "themeManager";
    public const float THEME_TRANSITION_SECONDS = 0.5f;
    const string OWNER = "ThemeManager";

    public Theme[] m_themes = Array.Empty<Theme>();
    public Theme m_options = new();
    public Theme m_collection = new();
    /// <summary>The look of heads not yet owned on the collection screen.</summary>
    public MaterialRecord m_lockedCharacterMaterial = new();
    /// <summary>Sprite names of the head cards' patterns.</summary>
    public string[] m_cardPatterns = Array.Empty<string>();
    /// <summary>The head cards' colours, as hex text.</summary>
    public string[] m_cardColors = Array.Empty<string>();
    /// <summary>A building template used for every checkpoint when set (empty for none).</summary>
    public string m_testBuilding = "";
    /// <summary>The building sets, one for each hundred sections, repeating after the last.</summary>
    public BuildingSet[] m_levelBuildings = Array.Empty<BuildingSet>();

    [RunTime] Theme? m_currentTheme;
    [RunTime] Theme? m_targetTheme;
    [RunTime] float m_themeTransitionTimer;
    [RunTime] bool m_overridingTheme;
    // The theme on screen when the running blend began (null when no blend runs), and the progress
    // last handed to the world, so a blend started in the middle of another starts where it stands.
    [RunTime] Theme? m_blendFrom;
    [RunTime] float m_lastProgress;
    [RunTime] Scene? m_scene;
    [RunTime] ResourceRegistry? m_resources;
    [RunTime] IThemedWorld? m_world;
    [RunTime] Material? m_lockedMaterial;
    [RunTime] Color[] m_cardColorValues = Array.Empty<Color>();
    [RunTime] readonly HashSet<string> m_reported = new(StringComparer.Ordinal);

    public void OnBeforeWrite() { }

    public void OnAfterRead()
    {
        // Null entries (or a null list) are refused whole by the loader.
        var texts = m_cardColors ?? Array.Empty<string>();
        m_cardColorValues = new Color[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            if (texts[i] != null && !Color.TryParseHex(texts[i], out m_cardColorValues[i]))
                Log.Error($"{OWNER}: the card colour {i} is not a hex colour ({Log.OneLine(texts[i])})");
        }
    }

    /// <summary>The record "themeManager", or null with one error line.</summary>
    public static ThemeManager? Load(ResourceRegistry resources)
    {
        var record = DesignRecords.Load<ThemeManager>(resources, RESOURCE_NAME, OWNER, FindHole);
        if (record != null)
            record.m_resources = resources;
        return record;
    }

    static string? FindHole(ThemeManager record) =>
        NullIn(record.m_themes, nameof(m_themes))
        ?? NullIn(record.m_levelBuildings.Select(b => b?.m_buildingSets), nameof(m_levelBuildings))
        ?? NullIn(record.m_cardPatterns, nameof(m_cardPatterns))
        ?? NullIn(record.m_cardColors, nameof(m_cardColors));

    static string? NullIn<T>(IEnumerable<T?> list, string name) where T : class
    {
        int i = 0;
        foreach (var entry in list)
        {
            if (entry == null)
                return $"{name}[{i}]";
            i++;
        }
        return null;
    }

    /// <summary>
    /// Gives the record its scene: the T key and the scaled time come from it, its world services find
    /// the level, and its resources the building templates. Each theme's sky sprite is found (a missing
    /// one is one error line and the theme has no sky texture), and the locked heads' material is made.
    /// </summary>
    public void Init(Scene scene)
    {
        m_scene = scene;
        m_resources = scene.Resources;
        var sprites = SpriteLibrary.For(scene);
        foreach (var theme in AllThemes())
        {
            theme.m_skyTextureResolved = string.IsNullOrEmpty(theme.m_skyTexture) ? null : sprites.Get(theme.m_skyTexture)?.Texture;
        }
        m_lockedMaterial = m_lockedCharacterMaterial.Make("lockedCharacter");
    }

    IEnumerable<Theme> AllThemes()
    {
        foreach (var t in m_themes)
            yield return t;
        yield return m_options;
        yield return m_collection;
    }

    /// <summary>What the themes recolour: the scene's level unless another is set (tests set a stand-in).</summary>
    public IThemedWorld? World
    {
        get => m_world ?? WorldServices.Of(m_scene).Level;
        set => m_world = value;
    }

    /// <summary>The theme fully shown (the one a running blend will hand over to is <see cref="TargetTheme"/>).</summary>
    public Theme? CurrentTheme => m_currentTheme;
    public Theme? TargetTheme => m_targetTheme;
    /// <summary>Seconds into the running blend.</summary>
    public float TransitionTimer => m_themeTransitionTimer;
    /// <summary>Whether the T key has changed the theme.</summary>
    public bool OverridingTheme => m_overridingTheme;
    public Theme? Options => m_options;
    public Theme? Collection => m_collection;
    /// <summary>The material of heads not yet owned; made by <see cref="Init"/>.</summary>
    public Material? LockedCharacterMaterial => m_lockedMaterial;

    /// <summary>How a head the player does not own is drawn: the collection theme's flag colour and the locked material; none without a collection theme.</summary>
    public (Color Colour, Material? Material)? LockedCharacterLook() =>
        Collection is { } collection ? (collection.Flag, m_lockedMaterial) : null;
    public IReadOnlyList<string> CardPatterns => m_cardPatterns;
    public IReadOnlyList<Color> CardColors => m_cardColorValues;

    /// <summary>
    /// The theme of a game mode: the first for endless, the theme of the current challenge zone
    /// (round the list) for challenge. None, with one error line, when the record has no themes.
    /// </summary>
    public Theme? GetCurrentTheme(GameMode mode)
    {
        if (m_themes.Length == 0)
        {
            ReportOnce("themes", $"{OWNER}: the record has no themes");
            return null;
        }
        if (mode == GameMode.ENDLESS)
            return m_themes[0];
        int zone = WorldServices.Of(m_scene).Progress?.CurrentZoneProgress.Zone ?? 0;
        return m_themes[zone.Wrap(0, m_themes.Length)];
    }

    /// <summary>
    /// Shows a theme: at once (current and target, and the world recoloured fully), or as a blend from
    /// what is on screen. With nothing shown yet there is nothing to blend from, so it is shown at once.
    /// </summary>
    public void SetTheme(Theme theme, bool transition)
    {
        if (!transition || m_currentTheme == null)
        {
            m_currentTheme = theme;
            m_targetTheme = theme;
            m_blendFrom = null;
            m_themeTransitionTimer = 0f;
            m_lastProgress = 0f;
            World?.SetThemeColors(theme, null, 1f);
            return;
        }
        StartBlend(theme);
    }

    /// <summary>The theme of a game mode (<see cref="GetCurrentTheme"/>); nothing when there is none.</summary>
    public void SetTheme(GameMode mode, bool transition)
    {
        var theme = GetCurrentTheme(mode);
        if (theme != null)
            SetTheme(theme, transition);
    }

    public void SetOptionsTheme() => SetTheme(m_options, false);

    public void SetCollectionTheme() => SetTheme(m_collection, false);

    /// <summary>
    /// Blends to the theme after the current one in the list (round it; the first when the current one
    /// is not in it). Ignored once a blend has started to run.
    /// </summary>
    public void ChangeToNextTheme()
    {
        if (m_themeTransitionTimer != 0f)
            return;
        if (m_themes.Length == 0)
        {
            ReportOnce("themes", $"{OWNER}: the record has no themes");
            return;
        }
        int at = m_currentTheme == null ? -1 : Array.IndexOf(m_themes, m_currentTheme);
        var next = m_themes[at < 0 ? 0 : (at + 1) % m_themes.Length];
        if (m_currentTheme == null)
            SetTheme(next, false);
        else
            StartBlend(next);
    }

    void StartBlend(Theme theme)
    {
        if (m_blendFrom != null && m_targetTheme != null)
        {
            // A blend is running: the new one starts from what is on screen now.
            if (m_lastProgress > 0f)
                m_blendFrom = Theme.Between(m_blendFrom, m_targetTheme, m_lastProgress);
        }
        else if (!ReferenceEquals(theme, m_currentTheme))
        {
            m_blendFrom = m_currentTheme;
        }
        m_targetTheme = theme;
        m_themeTransitionTimer = 0f;
        m_lastProgress = 0f;
    }

    /// <summary>The per-frame step: the T key, then the running blend, if any.</summary>
    public void UpdateTheme()
    {
        if (m_scene == null)
            return;
        if (m_scene.Input.KeyPressed(Key.T))
        {
            ChangeToNextTheme();
            m_overridingTheme = true;
        }
        if (m_blendFrom == null || m_targetTheme == null)
            return;
        if (m_themeTransitionTimer < THEME_TRANSITION_SECONDS)
        {
            float progress = Eases.Lerp(Ease.InOutSine, 0f, 1f, m_themeTransitionTimer / THEME_TRANSITION_SECONDS);
            World?.SetThemeColors(m_targetTheme, m_blendFrom, progress);
            m_lastProgress = progress;
            m_themeTransitionTimer += m_scene.Time.DeltaTime;
            return;
        }
        m_currentTheme = m_targetTheme;
        m_blendFrom = null;
        m_lastProgress = 0f;
        var world = World;
        world?.RecolorSectionEnds(m_currentTheme);
        world?.SetThemeColors(m_currentTheme, null, 1f);
        m_themeTransitionTimer = 0f;
    }

    /// <summary>
    /// The building template for a checkpoint pillar of this section and kind: the test building when
    /// one is set, else the set for the section's hundred (round the list). None for a kind without a
    /// building, and none with one error line for an empty list or a name no template has.
    /// </summary>
    public ObjectTemplate? GetBuilding(int section, ChunkType type)
    {
        if (!string.IsNullOrEmpty(m_testBuilding))
            return FindTemplate(m_testBuilding);
        if (m_levelBuildings.Length == 0)
        {
            ReportOnce("buildings", $"{OWNER}: the record has no building sets");
            return null;
        }
        var set = m_levelBuildings[(section / BuildingSet.SECTIONS_PER_SET).Wrap(0, m_levelBuildings.Length)];
        var name = set.GetBuilding(type);
        return string.IsNullOrEmpty(name) ? null : FindTemplate(name);
    }

    ObjectTemplate? FindTemplate(string name)
    {
        var template = (m_resources ?? m_scene?.Resources)?.LoadTemplate(name);
        if (template == null)
            ReportOnce("template:" + name, $"{OWNER}: no building template '{Log.OneLine(name)}'");
        return template;
    }

    void ReportOnce(string cause, string line)
    {
        if (m_reported.Add(cause))
            Log.Error(line);
    }

}
