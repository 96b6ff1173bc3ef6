using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

public sealed partial class Level
{
    /// <summary>
    /// The scenery behind the pillars: thirty depth slots from the horizon to the closest, a pool of
    /// pieces of the few types this zone allows, one spawned a frame just beyond the view's right
    /// edge while fewer stand than the quality allows, and one checked a frame for having left the
    /// view on the left.
    /// </summary>
    public sealed class LevelSceneryManager
    {
        public const int MAX_SCENERY = 30;
        public const int MIN_SCENERY = 10;
        public const string FOLDER = "Scenery/";
        public const string NOT_ENOUGH_TYPES = "Not enough scenery types!";
        public const string NO_TYPES = "Scenery: no scenery templates; the level stands without scenery";
        public const float FAR_DEPTH = 499f;
        public const float SCALE_FACTOR = 1.6f;
        public const float AIR_MIN = 0.5f;
        public const float AIR_MAX = 1.2f;

        static readonly Func<float, float, float, float> s_outSine = AnimationUtils.ToTweenFunc(EaseType.OutSine);
        static readonly Func<float, float, float, float> s_inSine = AnimationUtils.ToTweenFunc(EaseType.InSine);

        public readonly int MIN_SCENERY_TYPES;
        public readonly int MAX_SCENERY_TYPES;

        readonly Level m_level;
        ObjectTemplate[] m_sceneryResources = Array.Empty<ObjectTemplate>();
        readonly List<int> m_shuffledList = new();
        readonly List<Scenery> m_despawnedScenery = new(MAX_SCENERY);
        readonly List<Scenery> m_spawnedScenery = new(MAX_SCENERY);
        readonly List<int> m_scenerySlots = new(MAX_SCENERY);
        readonly RandomState m_randomScenery = new();
        int m_cullCheck;
        int m_sceneryLimit = MIN_SCENERY;
        int m_numAllowedTypes;

        public LevelSceneryManager(Level level, int minTypes, int maxTypes)
        {
            m_level = level;
            MIN_SCENERY_TYPES = minTypes;
            MAX_SCENERY_TYPES = maxTypes;
        }

        public int NumAllowedTypes => m_numAllowedTypes;
        public int SceneryLimit => m_sceneryLimit;
        public IReadOnlyList<Scenery> Spawned => m_spawnedScenery;
        public IReadOnlyList<Scenery> Pooled => m_despawnedScenery;
        public IReadOnlyList<int> FreeSlots => m_scenerySlots;
        /// <summary>The names of the types in use, in the selection's order.</summary>
        public IEnumerable<string> AllowedTypeNames
        {
            get
            {
                for (int i = 0; i < m_numAllowedTypes; i++)
                    yield return m_sceneryResources[m_shuffledList[i]].Name;
            }
        }

        Scene Scene => m_level.Scene;
        WorldServices World => WorldServices.Of(Scene);

        /// <summary>Finds the templates, picks this launch's (or this zone's) types, makes the pool and spreads the first ten pieces across the view.</summary>
        public void Init()
        {
            var names = new List<string>();
            foreach (var name in Scene.Resources.TemplateNames)
            {
                if (name.StartsWith(FOLDER, StringComparison.Ordinal))
                    names.Add(name);
            }
            names.Sort(StringComparer.Ordinal);
            m_sceneryResources = new ObjectTemplate[names.Count];
            for (int i = 0; i < names.Count; i++)
                m_sceneryResources[i] = Scene.Resources.LoadTemplate(names[i])!;
            if (m_sceneryResources.Length == 0)
                Log.Error(NO_TYPES);
            else if (m_sceneryResources.Length < MAX_SCENERY_TYPES)
                Log.Error(NOT_ENOUGH_TYPES);

            int zone = World.OptionGameMode == GameMode.CHALLENGE
                ? World.Progress?.CurrentZoneProgress.Zone ?? 0
                : EngineRandom.Range(0, 1000);
            SetScenerySelection(zone, true);

            m_scenerySlots.Clear();
            for (int i = 0; i < MAX_SCENERY; i++)
                m_scenerySlots.Add(i);
            m_scenerySlots.Shuffle(0);
            m_sceneryLimit = MIN_SCENERY;
            if (!m_level.DoingTutorial)
            {
                for (int i = 0; i < MIN_SCENERY; i++)
                    SpawnScenery(i / (float)MIN_SCENERY);
            }
            m_cullCheck = 0;
        }

        /// <summary>
        /// Seeds the selection with the zone: the types' order and how many are in use (2 to 4, never
        /// more than there are templates). The old pool goes; pieces still standing go when they leave.
        /// </summary>
        public void SetScenerySelection(int zoneNumber, bool forceImmediate)
        {
            m_randomScenery.Init(zoneNumber);
            m_shuffledList.Clear();
            for (int i = 0; i < m_sceneryResources.Length; i++)
                m_shuffledList.Add(i);
            m_shuffledList.Shuffle(m_randomScenery, 0);
            m_numAllowedTypes = Math.Min(m_randomScenery.Range(MIN_SCENERY_TYPES, MAX_SCENERY_TYPES), m_sceneryResources.Length);
            foreach (var s in m_despawnedScenery)
                s.SceneObject.Destroy();
            foreach (var s in m_spawnedScenery)
                s.SetDeleteOnDespawn();
            m_despawnedScenery.Clear();
            if (m_numAllowedTypes > 0)
                m_level.StartSequence(CoSpawnScenery(forceImmediate), "scenery pool");
        }

        /// <summary>Fills the pool with thirty pieces of the allowed types, one a frame unless forced (then all at once).</summary>
        public IEnumerator<Wait> CoSpawnScenery(bool forceImmediate)
        {
            for (int i = 0; i < MAX_SCENERY; i++)
            {
                if (m_numAllowedTypes <= 0)
                    yield break;
                var template = m_sceneryResources[m_shuffledList[m_randomScenery.Range(0, m_numAllowedTypes)]];
                var piece = template.Instantiate<Scenery>(Scene, m_level.Transform);
                if (piece == null)
                {
                    Log.Error("Scenery: the template " + template.Name + " has no Scenery on its root");
                    continue;
                }
                piece.Init(m_level.SceneryMaterial);
                m_despawnedScenery.Add(piece);
                if (!forceImmediate)
                    yield return Wait.NextFrame;
            }
        }

        /// <summary>The depth of a slot: 0 is the farthest (499), 29 the closest (about 20.7).</summary>
        public static float SlotDepth(int slot) =>
            ((float)slot).Map(0f, MAX_SCENERY, FAR_DEPTH, CLOSEST_SCENERY, s_outSine);

        /// <summary>The scale at a depth: far pieces are drawn much larger, so they still read at the horizon.</summary>
        public static float DepthScale(float z) =>
            SCALE_FACTOR * z.Map(0f, HORIZON_DISTANCE, CLOSEST_SCENERY, HORIZON_DISTANCE, s_inSine);

        /// <summary>
        /// Where a piece of <paramref name="bounds"/> at scale <paramref name="s"/> and depth <paramref name="z"/>
        /// enters and leaves the view, as x offsets from the camera: entering with its left edge at the right
        /// edge, leaving with its right edge at the left edge; <paramref name="xOffset"/> in [0, 1] picks a
        /// place between the two.
        /// </summary>
        public static (float SpawnX, float CullOffset) SpawnPlace(Bounds bounds, float s, float z, float cameraZ,
            float radiansToEdge, float? xOffset)
        {
            float halfWidth = (z - cameraZ) * MathF.Tan(radiansToEdge);
            float spawnX = halfWidth - s * bounds.Min.X;
            float cullOffset = -halfWidth - s * bounds.Max.X;
            if (xOffset is { } t)
                spawnX = cullOffset + (spawnX - cullOffset) * Math.Clamp(t, 0f, 1f);
            return (spawnX, cullOffset);
        }

        /// <summary>The limit for a quality level: 10 at 0 to 30 at 100.</summary>
        public static int LimitForQuality(int quality) => (int)((float)quality).Map(0f, 100f, MIN_SCENERY, MAX_SCENERY);

        /// <summary>Takes a random pooled piece into a random free slot, beyond the right edge (or across the view by <paramref name="xOffset"/>).</summary>
        public void SpawnScenery(float? xOffset = null)
        {
            if (m_despawnedScenery.Count == 0 || m_scenerySlots.Count == 0)
                return;
            int pick = EngineRandom.Range(0, m_despawnedScenery.Count);
            var piece = m_despawnedScenery[pick];
            m_despawnedScenery.RemoveAt(pick);
            m_spawnedScenery.Add(piece);

            int slotIndex = EngineRandom.Range(0, m_scenerySlots.Count);
            int slot = m_scenerySlots[slotIndex];
            m_scenerySlots.RemoveAt(slotIndex);
            m_scenerySlots.Shuffle(0);

            float z = SlotDepth(slot);
            float s = DepthScale(z);
            var camera = World.Camera;
            var camPos = camera != null ? camera.Transform.Position : Vector3.Zero;
            float edge = camera?.GetRadiansToEdge() ?? GameCamera.RadiansToEdge(GameCamera.BASE_FOV, GameCamera.MIN_EDGE_ASPECT);
            var (spawnX, cullOffset) = SpawnPlace(piece.Bounds, s, z, camPos.Z, edge, xOffset);
            float y = piece.Placement == Scenery.PlacementType.AIR ? s * EngineRandom.Range(AIR_MIN, AIR_MAX) : 0f;
            piece.Transform.Position = new Vector3(camPos.X + spawnX, y, z);
            piece.Transform.LocalScale = new Vector3(s, s, s);
            piece.Spawn(slot, cullOffset);
        }

        /// <summary>Gives the piece's slot back and pools it, or destroys it when its selection has gone.</summary>
        public void DespawnScenery(int index)
        {
            var piece = m_spawnedScenery[index];
            m_scenerySlots.Add(piece.ZSlot);
            piece.Despawn();
            if (m_numAllowedTypes <= 0 || piece.DeleteOnDespawn)
                piece.SceneObject.Destroy();
            else
                m_despawnedScenery.Add(piece);
            m_spawnedScenery.RemoveAt(index);
        }

        /// <summary>One frame: one piece checked for having left the view, one spawned when there are too few, and the eyes.</summary>
        public void UpdateScenery(float cameraXPos)
        {
            if (m_spawnedScenery.Count > 0)
            {
                m_cullCheck %= m_spawnedScenery.Count;
                if (cameraXPos > m_spawnedScenery[m_cullCheck].CullPos)
                    DespawnScenery(m_cullCheck);
            }
            if (m_spawnedScenery.Count < m_sceneryLimit)
                SpawnScenery();
            m_cullCheck++;
            foreach (var piece in m_spawnedScenery)
                piece.UpdateScenery();
        }

        public void AdjustSceneryCount(int quality) => m_sceneryLimit = LimitForQuality(quality);

        public float GetNumAllowedScenery() => m_sceneryLimit;

        /// <summary>The floating origin: every standing piece and its cull position move by the offset.</summary>
        public void ResetGamePosition(Vector3 offset)
        {
            foreach (var piece in m_spawnedScenery)
            {
                piece.Transform.Position += offset;
                piece.CullPos += offset.X;
            }
        }
    }
}
