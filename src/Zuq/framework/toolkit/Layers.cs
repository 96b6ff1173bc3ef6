namespace ZUQ;

/// <summary>
/// The game's fixed physics layers and sorting layers, with conversions to layer numbers and
/// physics masks. The numbers mirror the engine project's layer set-up.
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

    static readonly LayerIds[] s_layerIds =
    {
        LayerIds.Default, LayerIds.TransparentFX, LayerIds.IgnoreRaycast, LayerIds.Water, LayerIds.UI,
        LayerIds.Player, LayerIds.Pickup, LayerIds.Prize, LayerIds.Environment, LayerIds.PlayerTrigger,
        LayerIds.PlayerLimb, LayerIds.Spinner, LayerIds.RenderTexture, LayerIds.EnvironmentPhysics,
    };

    /// <summary>One name per layer member, in member order.</summary>
    public static readonly IReadOnlyList<string> m_layerNames = new[]
    {
        "Default", "TransparentFX", "IgnoreRaycast", "Water", "UI", "Player", "Pickup", "Prize",
        "Environment", "PlayerTrigger", "PlayerLimb", "Spinner", "RenderTexture", "EnvironmentPhysics",
    };

    /// <summary>One name per sorting-layer member, in member order.</summary>
    public static readonly IReadOnlyList<string> m_sortingLayerNames = new[]
    {
        "Sky", "Scenery", "BehindPlayer", "Player", "Level", "Water", "UI", "Default",
    };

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
        int index = Array.IndexOf(s_layerIds, layer);
        return index >= 0 ? m_layerNames[index] : ((int)layer).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
