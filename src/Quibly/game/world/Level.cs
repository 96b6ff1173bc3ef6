using System.Numerics;
using Quibly.Engine;

namespace Quibly;

// STUB: the public surface other parts of the world compile against; the level work fills it in.

/// <summary>The world of a run: sky, water, the death plane, the chunk managers and the score.</summary>
public sealed class Level : Component, IHeadLevel, IThemedWorld
{
    public const float LEVEL_WIDTH = 18f;
    public const float PILLAR_BASE_HEIGHT = 5f;
    public const float PILLAR_BASE_HEIGHT_CHALLENGE_START = 10f;
    public const float CLOSEST_SCENERY = 20f;
    public const float HORIZON_DISTANCE = 500f;
    public const string TEX_OFFSET = "_Offset";

    public GameMode Mode { get; private set; } = GameMode.ENDLESS;
    public LevelChunkStandard? SectionStart { get; set; }
    public LevelChunkStandard? SectionEnd { get; set; }
    /// <summary>The pillar touched last; the chunk managers also set it to the first pillar they lay out.</summary>
    public LevelChunkStandard? LastChunkTouched { get; set; }
    public bool DoingTutorial { get; set; }
    public Transform? EntityHolder => null;
    public ChunkManagerEndless? ChunkManagerEndless => null;

    public void SetThemeColors(Theme target, Theme? prev, float progress) => throw new NotImplementedException();

    public static bool IsMajorCheckpoint(ChunkType type) => type is ChunkType.MAJOR_CHECKPOINT_10 or ChunkType.MAJOR_CHECKPOINT_100;

    // ---- what the head asks ----
    public bool OnChunkTouched(IPillarChunk chunk) => throw new NotImplementedException();
    public Vector3? SectionEndSpawnPosition => throw new NotImplementedException();
    public int Score => throw new NotImplementedException();
    public bool IsEndless => Mode == GameMode.ENDLESS;
    public float? LastTouchedChunkX => throw new NotImplementedException();
    public bool TryFindNearestLanding(Vector2 point, out Vector2 landing, out bool anyBeyond) => throw new NotImplementedException();
    public void ResetSectionStartCup() => throw new NotImplementedException();
}
