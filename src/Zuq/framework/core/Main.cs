using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The boot component: when its object first becomes active it instantiates the root's template
/// named by <see cref="pathToGame"/> as "Game" and destroys its own object. Build the boot object
/// inactive, set the path, then activate it (as templates do).
/// </summary>
public sealed class Main : Component
{
    public const string GAME_OBJECT_NAME = "Game";

    /// <summary>Resource name of the root's template; a value of the scene.</summary>
    public string pathToGame = "";

    protected override void OnAwake()
    {
        try
        {
            var template = Scene.Resources.LoadTemplate(pathToGame);
            if (template == null)
            {
                Logging.LogAlways("ZUQ Main: Did not find game resource at " + pathToGame);
                return;
            }
            var root = template.Instantiate(Scene, active: false);
            root.Name = GAME_OBJECT_NAME;
            root.SetActive(true);
        }
        finally
        {
            SceneObject.Destroy();
        }
    }

    /// <summary>Creates the boot object of a scene for the given root template.</summary>
    public static SceneObject Boot(Scene scene, string pathToGame)
    {
        var boot = scene.CreateObject("Main", active: false);
        boot.AddComponent<Main>().pathToGame = pathToGame;
        boot.SetActive(true);
        return boot;
    }
}
