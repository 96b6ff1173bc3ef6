using Quibly.Engine;

namespace Quibly;

// STUB: the public surface the level compiles against. The endless work replaces the bodies (and
// may add members), keeping these signatures.

/// <summary>What both chunk managers share: the level, the next chunk's place and the counters.</summary>
public abstract class ChunkManagerBase
{
    public const float MIN_CHECKPOINT_SIZE = 10f;
    public const float MAX_CHECKPOINT_SIZE = 12f;
    public virtual void Init(Level level) => throw new NotImplementedException();
}

/// <summary>Lays out endless pillars ahead of the camera and recycles them behind.</summary>
public sealed class ChunkManagerEndless : ChunkManagerBase
{
    public LevelChunkStandard SpawnChunk(bool isTutorialChunk) => throw new NotImplementedException();
    public void UpdateChunks(float cameraXPos, GameMode mode) => throw new NotImplementedException();
    public void CullPastPickups() => throw new NotImplementedException();
    public void ExitMode() => throw new NotImplementedException();
    public void ShowChunks(bool visible) => throw new NotImplementedException();
    public void SetThemeColor(Theme theme) => throw new NotImplementedException();
    public void SetRippleColor(Color water, Color ripples) => throw new NotImplementedException();
    public void FadeScores() => throw new NotImplementedException();
    public void ResetGamePosition(System.Numerics.Vector3 offset) => throw new NotImplementedException();
    public LevelChunkStandard? GetStartChunk() => throw new NotImplementedException();
    public IReadOnlyList<LevelChunkStandard> GetSpawnedChunks() => throw new NotImplementedException();
}
