namespace Quibly;

public partial class ChallengeManager
{
    /// <summary>
    /// Where a challenge number sits: challenges come in zones of five, the fifth of each a
    /// milestone; -1 is the tutorial challenge, which counts as the start of zone 0.
    /// </summary>
    public struct ZoneProgressStruct
    {
        public const int CHALLENGES_PER_ZONE = 5;
        public const int CHALLENGES_PER_MILESTONE = 5;

        public int zone;
        public int levelInZone;
        public float zoneProgress;
        public int currentChallenge;

        public ZoneProgressStruct(int challenge)
        {
            currentChallenge = challenge;
            zone = Math.Max(challenge / CHALLENGES_PER_ZONE, 0);
            levelInZone = challenge - CHALLENGES_PER_ZONE * zone;
            zoneProgress = Math.Max(levelInZone / (float)CHALLENGES_PER_ZONE, 0f);
        }

        public readonly int Zone => zone;
        public readonly int LevelInZone => levelInZone;
        /// <summary>The fraction of the zone done before this challenge, 0 to 0.8.</summary>
        public readonly float ZoneProgress => zoneProgress;
        public readonly bool IsTutorial => currentChallenge == -1;
        public readonly bool IsMilestone => currentChallenge >= CHALLENGES_PER_MILESTONE - 1 && (currentChallenge + 1) % CHALLENGES_PER_MILESTONE == 0;
        public readonly int MilestoneNum => (currentChallenge + 1) / CHALLENGES_PER_MILESTONE;
    }
}
