using System.Numerics;
using Quibly.Engine;

namespace Quibly;

// STUB: the public surface other parts of the world compile against. The chunks work replaces the
// bodies (and may add members), keeping these signatures.

/// <summary>One piece of the level the head lands on.</summary>
public abstract class LevelChunkBase : Component, IPillarChunk
{
    public virtual void Init() => throw new NotImplementedException();
    public virtual void OnSpawn(int order, float rot, float yPos, int section, bool isRespawnChunk, float random, float width, bool useTheme) => throw new NotImplementedException();
    public virtual bool OnTouched(int startPillar) => throw new NotImplementedException();
    /// <summary>Null means the current theme for the level's mode.</summary>
    public virtual void SetColor(Theme? theme) => throw new NotImplementedException();
    public virtual float GetWidth() => throw new NotImplementedException();
    public float GetHeight() => throw new NotImplementedException();
    public int GetChunkOrder() => throw new NotImplementedException();
    public void SetRespawnChunk(bool value) => throw new NotImplementedException();
    public void SetRippleColor(Color water, Color ripples) => throw new NotImplementedException();
    public float GetColliderHeight() => throw new NotImplementedException();
    public void AddPickup(Pickup pickup) => throw new NotImplementedException();
    public ChunkType ChunkType => throw new NotImplementedException();
    public SceneObject? MainPlatform => throw new NotImplementedException();
    public bool IsRespawnChunk { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public int Section => throw new NotImplementedException();
}

/// <summary>One standard pillar standing in the water.</summary>
public class LevelChunkStandard : LevelChunkBase
{
    public void Init(ChunkType type) => throw new NotImplementedException();
    public void SetWidth(float width, bool endChallengeCheckpoint = false) => throw new NotImplementedException();
    public virtual Vector3 GetPlayerSpawnPos() => throw new NotImplementedException();
    public Transform? GetSpawnPoint() => throw new NotImplementedException();
    public Vector2 GetPlayerLandingPosition() => throw new NotImplementedException();
    public void HitCheckpoint(int checkpointNumber) => throw new NotImplementedException();
    public void Sink() => throw new NotImplementedException();
    public void StopMovement() => throw new NotImplementedException();
    public void ResetChunk() => throw new NotImplementedException();
    public bool IsSunk() => throw new NotImplementedException();
    public void SetToNaturalState(float xPos, float width) => throw new NotImplementedException();
    public void ShowRipples() => throw new NotImplementedException();
    public void HideRipple() => throw new NotImplementedException();
    public void FadeScore() => throw new NotImplementedException();
    public void SetScoreAlpha(float alpha) => throw new NotImplementedException();
    public void SetSortingGroup(int order) => throw new NotImplementedException();
    public void DestroyBuilding() => throw new NotImplementedException();
    public void ReleaseFromCup() => throw new NotImplementedException();
    public void ResetCup() => throw new NotImplementedException();
    public Vector3 GetMovingPos() => throw new NotImplementedException();
    public Transform? SurfaceCenter => throw new NotImplementedException();
    public Building? Building => throw new NotImplementedException();
    public bool IsMoving => throw new NotImplementedException();
    public Vector3 ScorePosition => throw new NotImplementedException();
    public SceneObject? Pillar => throw new NotImplementedException();
}

/// <summary>The pillar at home, whose spawn point is its own start position.</summary>
public sealed class LevelChunkHome : LevelChunkStandard
{
}
