using Quibly.Engine;

namespace Quibly;

/// <summary>
/// The design record "endlessManager": the endless layout's tuning. The pillar templates are
/// template names in the scene's resource registry.
/// </summary>
public sealed class EndlessManager
{
    public const string RESOURCE_NAME = "endlessManager";

    public string m_basicPillarTemplate = "Level/pillar";
    public string m_tutorialPillarTemplate = "Level/pillarTutorial";
    /// <summary>Pillars in a section after section 0, and the rhythm of the major checkpoints.</summary>
    public int m_numSectionsPerZone = 10;
    /// <summary>Kept for the record's readers; the layout does not use it.</summary>
    public int m_numChunksPerSection = 3;
    public float m_chanceForPickup = 0.4f;
    public float m_gapMin = 1.1f;
    public float m_pillarBaseRotation = -3f;
    public float m_pillarRandomDegrees = 2f;
    public float m_minChunkSizeEasy = 6f;
    public float m_minChunkSizeHard = 5f;
    public float m_maxChunkSize = 16f;
    public float m_randomMoveChance = 0.25f;
    public int m_peakDifficultyChunks = 100;
    public float m_pillarRandomHeight = 2f;
    public float m_majorCheckpoint10Size = 16f;
    public float m_majorCheckpoint100Size = 16f;

    public string BasicPillarTemplate => m_basicPillarTemplate;
    public string TutorialPillarTemplate => m_tutorialPillarTemplate;
    public int NumSectionsPerZone => m_numSectionsPerZone;
    public int MinChunksPerSection => m_numChunksPerSection;
    public float ChanceForPickup => m_chanceForPickup;
    public float GapMin => m_gapMin;
    public float PillarBaseRotation => m_pillarBaseRotation;
    public float PillarRandomDegrees => m_pillarRandomDegrees;
    public float MinChunkSizeEasy => m_minChunkSizeEasy;
    public float MinChunkSizeHard => m_minChunkSizeHard;
    public float MaxChunkSize => m_maxChunkSize;
    public float RandomMoveChance => m_randomMoveChance;
    public int PeakDifficultyChunks => m_peakDifficultyChunks;
    public float PillarRandomHeight => m_pillarRandomHeight;
    public float MajorCheckpoint10Size => m_majorCheckpoint10Size;
    public float MajorCheckpoint100Size => m_majorCheckpoint100Size;

    /// <summary>The record, or null with one error line when it is missing or unreadable.</summary>
    public static EndlessManager? Load(ResourceRegistry resources) =>
        DesignRecords.Load<EndlessManager>(resources, RESOURCE_NAME, "EndlessManager");
}
