using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The game root is a process-wide singleton and puts its terms behind the process-wide localisation
/// front: tests that boot it, or read terms through that front, run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRootCollection
{
    public const string Name = "Game root";
}

/// <summary>
/// The game as the executable boots it, headless, over the shipped content and a memory store (or a
/// store handed in, for a second launch), on a manual clock.
/// </summary>
sealed class GameScene
{
    public const float FRAME = 1f / 60f;
    public static readonly DateTime Start = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Local);

    public readonly Scene Scene;
    public readonly PreferenceStore Store;
    public readonly ManualClock Clock;
    double m_realtime;

    public GameScene(PreferenceStore? store = null, DateTime? now = null)
    {
        Store = store ?? new PreferenceStore(null);
        Clock = new ManualClock(now ?? Start);
        Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        Scene.Time.Clock = Clock;
        Scene.SetService(Store);
        Scene.SetService(LocalisationStore.Load(Scene.Resources));
        GameRootTemplate.Register(Scene.Resources);
    }

    public Game Game => Scene.FindObject(GameRootTemplate.PATH_TO_GAME)?.GetComponent<Game>() ?? throw new InvalidOperationException("no game root in this scene");

    public GameScene Boot()
    {
        Main.Boot(Scene, GameRootTemplate.PATH_TO_GAME);
        return this;
    }

    public void Frames(int count, float dt = FRAME)
    {
        for (int i = 0; i < count; i++)
        {
            m_realtime += dt;
            Clock.Advance(TimeSpan.FromSeconds(dt));
            Scene.RunFrame(dt, m_realtime);
        }
    }

    /// <summary>
    /// The error lines of a run besides the services' failed start: a memory store has no data
    /// directory, so the services' dependency check fails with its one error line, and remote
    /// configuration says it cannot start.
    /// </summary>
    public static IEnumerable<string> ErrorsBesidesServices(LogCapture log) =>
        log.Errors.Where(e => !e.StartsWith("Firebase Common - Init Failed with code ", StringComparison.Ordinal)
                              && e != "Remote Config Firebase - Failed to get Firebase Common init");

    /// <summary>Boots and runs frames until the load has completed.</summary>
    public GameScene Loaded()
    {
        Boot();
        for (int i = 0; i < 30 && !Game.IsInited; i++)
            Frames(1);
        Assert.True(Game.IsInited, "the game did not finish loading");
        return this;
    }
}
