namespace Quibly.Engine.Tests;

/// <summary>
/// The game's sorting layers as its content record lists them, for tests that sort the way the game
/// does. The ids are looked up by name in the record, so these tests never carry a copy of the table.
/// </summary>
static class GameSortingLayers
{
    public static SortingLayers Table { get; } = SortingLayers.Load(ContentFolder.Resources);

    public static int DefaultId => Table.IdOf("Default");
    public static int SkyId => Table.IdOf("Sky");
    public static int SceneryId => Table.IdOf("Scenery");
    public static int BehindPlayerId => Table.IdOf("BehindPlayer");
    public static int PlayerId => Table.IdOf("Player");
    public static int LevelId => Table.IdOf("Level");
    public static int WaterId => Table.IdOf("Water");
    public static int UIId => Table.IdOf("UI");

    /// <summary>Gives a scene built without the content folder the game's table.</summary>
    public static Scene Use(Scene scene)
    {
        RenderRegistry.For(scene).SortingLayers = Table;
        return scene;
    }
}
