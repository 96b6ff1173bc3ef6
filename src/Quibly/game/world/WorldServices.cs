using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// What the world's pieces (the level, its chunks and pickups, the camera, the themes) ask of the
/// game around them. Each member reads the game root by default; a test installs a subclass as a
/// scene service (<see cref="Install"/>) to stand in for the root, so pieces can be tried alone.
/// </summary>
public class WorldServices
{
    static readonly WorldServices s_default = new();

    /// <summary>The scene's own services, or the ones that read the game root.</summary>
    public static WorldServices Of(Scene? scene) => scene?.GetService<WorldServices>() ?? s_default;

    public static void Install(Scene scene, WorldServices services) => scene.SetService(services);

    public virtual ThemeManager? Themes => Game.ThemeManager;
    public virtual Level? Level => Game.Level;
    public virtual GameCamera? Camera => Game.Camera;
    public virtual Player? Player => Game.Player;
    public virtual EndlessManager? Endless => Game.EndlessManager;
    /// <summary>The manager that runs the scenery's waves.</summary>
    public virtual SceneryAnimationManager? SceneryAnimations => Game.SceneryAnimations;
    public virtual DifficultyTesting? Difficulty => Game.DifficultyTesting;
    public virtual PlayerProgress? Progress => Game.PlayerProgress;
    public virtual ParticleManager? Particles => Game.Particles;
    public virtual EntityManager? Entities => Game.Entities;
    /// <summary>The quality level, 0 to 100.</summary>
    public virtual int Quality => Game.Quality;
    /// <summary>The mode chosen in the player option "gameMode" (not necessarily the level's).</summary>
    public virtual GameMode OptionGameMode => Game.PlayerOptionsCustom?.GameMode ?? GameMode.ENDLESS;
    /// <summary>The id of the current game state, or none.</summary>
    public virtual string? StateId => Game.StateCurrentId;
    /// <summary>Hands a collected pickup's type to the current game state.</summary>
    public virtual void CollectPickup(Pickup.PickupType type) => Game.StateCurrent?.CollectPickup(type);
    /// <summary>
    /// An analytics event by name through the registered analytics feature, which sends it only
    /// while tracking is allowed; without the feature nothing is sent.
    /// </summary>
    public virtual void LogAnalyticsEvent(string name) => GameZUQ.GetFeature<AnalyticsFeature>()?.LogEvent(name);
    /// <summary>Whether the collection screen is showing (the level then lays out nothing); the collection screen tells it.</summary>
    public virtual bool IsCollectionShowing => false;
    /// <summary>An endless pillar opened the next section; the endless run state takes it.</summary>
    public virtual void OnHitCheckpoint() => Game.Instance?.GameState?.GetCurrentState<Game.GameStatePlayingEndless>()?.OnHitCheckpoint();
    /// <summary>The run reached a section; the game's analytics handler decides whether it is sent.</summary>
    public virtual void LogProgress(int section) => Game.AnalyticsHandler.LogProgress(section);
    /// <summary>The engine's global random value in [0, 1] (the crowd's clap chance).</summary>
    public virtual float RandomValue() => EngineRandom.Value;
    /// <summary>The collection screen's scroll offset, which the camera follows there (0 until that screen supplies it).</summary>
    public virtual float CollectionOffset => 0f;
    /// <summary>How far the new head's egg has cracked, 0 to 1, or -1 with no home state.</summary>
    public virtual float EggCrackProgress => Game.Instance?.GameState?.GetState<Game.GameStateHome>()?.GetEggCrackProgress() ?? -1f;
}
