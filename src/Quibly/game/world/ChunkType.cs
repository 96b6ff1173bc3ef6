namespace Quibly;

/// <summary>The kinds of chunk the level is built of.</summary>
public enum ChunkType
{
    /// <summary>A plain endless pillar.</summary>
    DEFAULT = 0,
    TUTORIAL = 1,
    /// <summary>A pillar of the collection screen.</summary>
    COLLECTION = 2,
    CHECKPOINT = 3,
    MAJOR_CHECKPOINT_10 = 4,
    MAJOR_CHECKPOINT_100 = 5,
    /// <summary>A hand-made challenge chunk.</summary>
    CHALLENGE = 6,
    /// <summary>The count of kinds.</summary>
    TOTAL = 7,
}
