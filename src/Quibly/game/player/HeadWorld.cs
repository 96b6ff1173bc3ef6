using System.Numerics;
using Quibly.Engine;

namespace Quibly;

/// <summary>A pillar the head can land on: the level is told when the head touches one.</summary>
public interface IPillarChunk
{
}

/// <summary>A pickup the head collects by touching its trigger.</summary>
public interface ICollectablePickup
{
    /// <summary>Spawned and in play.</summary>
    bool IsLive { get; }
    bool IsCollected();
    void OnCollect();
}

/// <summary>What the head asks of the level of its run.</summary>
public interface IHeadLevel
{
    /// <summary>The head touched a pillar; true when it is a pillar it had not touched before.</summary>
    bool OnChunkTouched(IPillarChunk chunk);

    /// <summary>Where a head stands on the pillar at the end of the current section, if there is one.</summary>
    Vector3? SectionEndSpawnPosition { get; }

    /// <summary>The run's score so far.</summary>
    int Score { get; }

    /// <summary>An endless level (a revive aims at the last touched pillar).</summary>
    bool IsEndless { get; }

    /// <summary>The x of the pillar touched last, if any.</summary>
    float? LastTouchedChunkX { get; }

    /// <summary>
    /// The spawned pillar whose landing spot is nearest to the point, and whether any spawned
    /// pillar lies beyond the point; false when there is none.
    /// </summary>
    bool TryFindNearestLanding(Vector2 point, out Vector2 landing, out bool anyBeyond);

    /// <summary>The pillar at the start of the current section resets its cup (a death in challenge mode).</summary>
    void ResetSectionStartCup();

    /// <summary>The object the level's spawned effects are kept under, if any.</summary>
    Transform? EntityHolder { get; }
}

/// <summary>What the head asks of the game camera.</summary>
public interface IHeadCamera
{
    /// <summary>A shake with a linear fade and a cosine movement.</summary>
    void Shake(float magnitude, float period, float time);

    /// <summary>The camera stops where it is, watching the head.</summary>
    void FreezeOn(Player head);

    /// <summary>The camera follows the head in play.</summary>
    void FollowPlaying(Player head);
}
