using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The game around the world's pieces, for tests that try a piece without booting the game root:
/// every value is a field the test sets. Installed on one scene, so tests in parallel never share it.
/// </summary>
sealed class TestWorld : WorldServices
{
    public ThemeManager? themes = null;
    public Level? level = null;
    public GameCamera? camera = null;
    public Player? player = null;
    public EndlessManager? endless = null;
    public SceneryAnimationManager? sceneryAnimations = null;
    public DifficultyTesting? difficulty = new();
    public PlayerProgress? progress = new();
    public ParticleManager? particles = null;
    public EntityManager? entities = null;
    public int quality = 60;
    public GameMode optionGameMode = GameMode.ENDLESS;
    public string? stateId = null;
    /// <summary>What <see cref="RandomValue"/> answers.</summary>
    public float randomValue = 0.3f;
    public float collectionOffset = 0f;
    public float eggCrackProgress = -1f;
    /// <summary>The pickups handed to the game state, in order.</summary>
    public readonly List<Pickup.PickupType> collected = new();
    /// <summary>The analytics events sent, in order.</summary>
    public readonly List<string> analytics = new();

    public static TestWorld On(Scene scene)
    {
        var world = new TestWorld();
        Install(scene, world);
        return world;
    }

    public override ThemeManager? Themes => themes;
    public override Level? Level => level;
    public override GameCamera? Camera => camera;
    public override Player? Player => player;
    public override EndlessManager? Endless => endless;
    public override SceneryAnimationManager? SceneryAnimations => sceneryAnimations;
    public override DifficultyTesting? Difficulty => difficulty;
    public override PlayerProgress? Progress => progress;
    public override ParticleManager? Particles => particles;
    public override EntityManager? Entities => entities;
    public override int Quality => quality;
    public override GameMode OptionGameMode => optionGameMode;
    public override string? StateId => stateId;
    public override void CollectPickup(Pickup.PickupType type) => collected.Add(type);
    public bool collectionShowing;
    /// <summary>How often the endless state heard of a checkpoint.</summary>
    public int checkpointsHit;
    /// <summary>The sections reported to analytics, in order.</summary>
    public readonly List<int> progressLogged = new();
    public override bool IsCollectionShowing => collectionShowing;
    public override void OnHitCheckpoint() => checkpointsHit++;
    public override void LogProgress(int section) => progressLogged.Add(section);
    public override void LogAnalyticsEvent(string name) => analytics.Add(name);
    public override float RandomValue() => randomValue;
    public override float CollectionOffset => collectionOffset;
    public override float EggCrackProgress => eggCrackProgress;
}
