using Quibly.Engine;

namespace Quibly.Content;

/// <summary>
/// The root's template: the object the boot component instantiates as "Game", with the build's
/// version values. The values are constants so that the root has them when it is constructed.
/// </summary>
public static class GameRootTemplate
{
    /// <summary>Resource name of the template (the boot object's path to the game).</summary>
    public const string PATH_TO_GAME = "Game";

    public const int VERSION = 1;
    public const string VERSION_STRING = "1.0.0";
    public const int BUILD_NUMBER = 0;

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(PATH_TO_GAME, o => o.AddComponent(new Game(VERSION, VERSION_STRING, BUILD_NUMBER)));
        InterfaceTemplates.Register(resources);
        HeadTemplates.Register(resources);
        ParticleTemplates.Register(resources);
        LevelTemplates.Register(resources);
        CameraTemplates.Register(resources);
        BuildingTemplates.Register(resources);
        PillarTemplates.Register(resources);
        PickupTemplates.Register(resources);
        EggTemplates.Register(resources);
        SceneryTemplates.Register(resources);
    }
}
