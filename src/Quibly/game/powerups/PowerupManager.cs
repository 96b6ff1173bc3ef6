using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The look of each powerup (the design record "powerupManager"): the colour of its ball in the
/// prize drum, its icon sprite and the icon's colour. Colours are written as hex text ("#RRGGBB" or
/// "#RRGGBBAA"), as the sprite drawings write theirs, and read as the engine's colours.
/// </summary>
public sealed class PowerupManager
{
    public const string RESOURCE_NAME = "powerupManager";
    public const string WHITE = "#FFFFFF";

    public sealed class PowerupDefinition
    {
        /// <summary>The powerup's catalog id.</summary>
        public string m_id = "";
        public string m_ballColor = WHITE;
        /// <summary>Name of the icon's sprite.</summary>
        public string m_icon = "";
        public string m_iconColor = WHITE;

        public string Id => m_id ?? "";
        public Color BallColor => (m_ballColor ?? WHITE).HexToColor();
        public string Icon => m_icon ?? "";
        public Color IconColor => (m_iconColor ?? WHITE).HexToColor();
    }

    public PowerupDefinition[] m_powerups = Array.Empty<PowerupDefinition>();

    /// <summary>The first definition with this id; null, with an error line, when there is none.</summary>
    public PowerupDefinition? GetPowerup(string id)
    {
        foreach (var p in m_powerups)
        {
            if (p != null && p.m_id == id)
                return p;
        }
        Log.Error("Powerup: " + id + " not found.");
        return null;
    }

    /// <summary>The design record, or null with one error line when it is missing or cannot be read.</summary>
    public static PowerupManager? Load(ResourceRegistry resources) =>
        DesignRecords.Load<PowerupManager>(resources, RESOURCE_NAME, nameof(PowerupManager));
}
