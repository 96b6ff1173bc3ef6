namespace ZUQ;

/// <summary>
/// The game's fixed physics layers and sorting layers, by the names the game's code uses, with
/// conversions to layer numbers and physics masks. The tables themselves are the content records
/// "physicsLayers" and "sortingLayers"; these enums name their entries (a test holds the two together),
/// and the name lists below are taken from the enums, never copied by hand.
/// </summary>
public static class Layers
{
    public enum LayerIds
    {
        Default = 0,
        TransparentFX = 1,
        IgnoreRaycast = 2,
        Water = 4,
        UI = 5,
        Player = 8,
        Pickup = 9,
        Prize = 10,
        Environment = 11,
        PlayerTrigger = 12,
        PlayerLimb = 13,
        Spinner = 14,
        RenderTexture = 15,
        EnvironmentPhysics = 16,
    }

    /// <summary>Each value is the engine's identifier of the sorting layer of the same name.</summary>
    public enum SortingLayerIds
    {
        Sky = -1085442181,
        Scenery = -215551503,
        BehindPlayer = -1522849469,
        Player = 1902916781,
        Level = 1301493837,
        Water = -1905255735,
        UI = -1996055761,
        Default = 0,
    }

    /// <summary>One name per layer member, in member order.</summary>
    public static readonly IReadOnlyList<string> m_layerNames = DeclaredNames<LayerIds>();

    /// <summary>One name per sorting-layer member, in member order.</summary>
    public static readonly IReadOnlyList<string> m_sortingLayerNames = DeclaredNames<SortingLayerIds>();

    // Enum.GetNames sorts by value; these lists keep the order the members are written in.
    static string[] DeclaredNames<T>() where T : struct, Enum
    {
        var fields = typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        Array.Sort(fields, (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
        var names = new string[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            names[i] = fields[i].Name;
        return names;
    }

    public static int ToInt(LayerIds layer) => (int)layer;

    public static int ToInt(SortingLayerIds layer) => (int)layer;

    /// <summary>The physics mask of one layer.</summary>
    public static int ToMask(LayerIds layer) => GetMask((int)layer);

    public static int GetMask(int layerNumber) => 1 << (layerNumber & 31);

    /// <summary>The union of the layers' masks.</summary>
    public static int GetMask(params LayerIds[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        for (int i = 0; i < layerNames.Length; i++)
            mask |= ToMask(layerNames[i]);
        return mask;
    }

    /// <summary>The member's name ("Water" for 4), or the number as text for a value with no member.</summary>
    public static string GetLayerName(LayerIds layer)
    {
        return Enum.IsDefined(layer) ? layer.ToString() : ((int)layer).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
