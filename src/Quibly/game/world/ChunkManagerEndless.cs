using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>What both chunk managers share: the level, the next chunk's place and the counters.</summary>
public abstract class ChunkManagerBase
{
    public const float MIN_CHECKPOINT_SIZE = 10f;
    public const float MAX_CHECKPOINT_SIZE = 12f;

    protected Level? m_parent;
    /// <summary>The x where the next chunk's left edge goes.</summary>
    protected float m_nextChunkPos;
    /// <summary>The order number of the next chunk.</summary>
    protected int m_chunkCount;
    protected int m_numChunksSpawnedInSection;

    public Level? Parent => m_parent;
    public float NextChunkPos => m_nextChunkPos;
    public int ChunkCount => m_chunkCount;

    public virtual void Init(Level level)
    {
        m_parent = level;
        m_nextChunkPos = 0f;
        m_chunkCount = 0;
        m_numChunksSpawnedInSection = 0;
    }
}

/// <summary>
/// Lays out endless pillars ahead of the camera and recycles them behind. The run is cut into
/// sections, each opened by a checkpoint pillar; the pillars' widths and gaps follow a difficulty
/// that varies per section and ramps up with the pillars laid since launch. Three seeded sequences
/// keep the layout the same for the same progress whatever else draws from the global generator:
/// one per section for the difficulty, one per section for heights, tilts, bobbing, checkpoint
/// widths and coins, and one for the whole launch for widths and gaps.
/// </summary>
public sealed class ChunkManagerEndless : ChunkManagerBase
{
    public const int NUM_CHUNKS = 10;
    public const int NUM_CHECKPOINTS = 3;
    public const int NUM_MAJOR_CHECKPOINTS = 1;
    public const float PRESPAWN_BUFFER = 24f;
    public const float PICKUP_CULL_DISTANCE = 60f;
    public const float TUTORIAL_CHUNK_WIDTH = 300f;
    public const string PICKUP_ENTITY = "pickup";
    public const string SOFT_CURRENCY_PICKUP = "softCurrency";

    const float MIN_HEIGHT = 4f;
    const float MAX_HEIGHT = 17f;
    /// <summary>A bobbing pillar swings about its height, so it stands at least this high.</summary>
    const float MIN_MOVING_HEIGHT = 5f;
    const float TWO_PI = 6.2831855f;
    /// <summary>Early sections are eased in up to this one.</summary>
    const int EASED_SECTIONS = 10;

    /// <summary>A pickup laid by this manager, with the spawn it had: a copy reused since is not ours.</summary>
    readonly record struct SpawnedPickup(Pickup Pickup, int Generation)
    {
        public bool IsLive => Pickup.IsSpawnedAs(Generation);
    }

    /// <summary>Where and how a chunk is laid, drawn before it is placed.</summary>
    internal readonly record struct ChunkPlan(ChunkType Kind, int Order, float Rot, float Y, int Section, float Phase, float Width, float X, float Gap);

    readonly List<LevelChunkStandard> m_spawnedChunks = new(NUM_CHUNKS);
    readonly List<LevelChunkStandard> m_despawnedChunks = new(NUM_CHUNKS);
    readonly List<SpawnedPickup> m_spawnedPickups = new(NUM_CHUNKS);
    int m_pickupCheck;
    int m_spawningSection;
    int m_numChunksInSection;
    int m_numChunksInRun;
    RandomState m_difficultyRandom = new();
    RandomState m_levelRandom = new();
    RandomState m_runRandom = new();
    EndlessManager m_settings = new();
    WorldServices m_services = WorldServices.Of(null);
    bool m_reportedNoPeak;

    public EndlessManager Settings => m_settings;
    public int SpawningSection => m_spawningSection;
    public int NumChunksInSection => m_numChunksInSection;
    public int NumChunksInRun => m_numChunksInRun;
    public int NumChunksSpawnedInSection => m_numChunksSpawnedInSection;
    public int PoolCount => m_despawnedChunks.Count;
    public IReadOnlyList<LevelChunkStandard> Pool => m_despawnedChunks;
    /// <summary>The live pickups laid by this manager, oldest first.</summary>
    public int PickupCount => m_spawnedPickups.Count;
    public Pickup GetPickup(int index) => m_spawnedPickups[index].Pickup;

    public override void Init(Level level)
    {
        base.Init(level);
        var services = WorldServices.Of(level.Scene);
        var settings = services.Endless;
        if (settings == null)
        {
            Log.Error("ChunkManagerEndless: no endless record; using the built-in tuning");
            settings = new EndlessManager();
        }
        InitLayout(settings, services, services.Progress?.CurrentSection ?? 0);
        for (int i = 0; i < NUM_CHUNKS; i++)
            InstantiateChunk(ChunkType.DEFAULT);
        for (int i = 0; i < NUM_CHECKPOINTS; i++)
            InstantiateChunk(ChunkType.CHECKPOINT);
        for (int i = 0; i < NUM_MAJOR_CHECKPOINTS; i++)
            InstantiateChunk(ChunkType.MAJOR_CHECKPOINT_10);
        // Section 0 opens with the grand checkpoint, so a new player's first pillar is one: it waits
        // in the pool rather than being made with a warning at every first launch.
        for (int i = 0; i < NUM_MAJOR_CHECKPOINTS; i++)
            InstantiateChunk(ChunkType.MAJOR_CHECKPOINT_100);
    }

    /// <summary>
    /// The layout's state for a launch on <paramref name="currentSection"/>: the counters, the lists
    /// and the three sequences. <see cref="Init"/> runs it before it fills the pool.
    /// </summary>
    internal void InitLayout(EndlessManager settings, WorldServices services, int currentSection)
    {
        m_settings = settings;
        m_services = services;
        m_nextChunkPos = 0f;
        m_chunkCount = 0;
        m_numChunksSpawnedInSection = 0;
        m_spawnedChunks.Clear();
        m_despawnedChunks.Clear();
        m_spawnedPickups.Clear();
        m_pickupCheck = 0;
        m_levelRandom = new RandomState();
        m_difficultyRandom = new RandomState();
        m_runRandom = new RandomState(currentSection);
        SetNumChunksInSection(currentSection);
        m_numChunksInRun = 0;
        m_spawningSection = currentSection;
    }

    /// <summary>
    /// The section's length, and the level sequence seeded with its number. Section 0, a lone
    /// checkpoint, is seeded with 0, so a launch there lays the same way every time.
    /// </summary>
    public void SetNumChunksInSection(int section)
    {
        m_levelRandom.Init(section);
        m_numChunksInSection = section == 0 ? 1 : m_settings.m_numSectionsPerZone;
    }

    // ---- the pool ----

    /// <summary>A new pillar of the kind, inactive, in the pool; null (with an error line) for a kind no template makes.</summary>
    public LevelChunkStandard? InstantiateChunk(ChunkType type)
    {
        string? templateName = type switch
        {
            ChunkType.DEFAULT or ChunkType.CHECKPOINT or ChunkType.MAJOR_CHECKPOINT_10
                or ChunkType.MAJOR_CHECKPOINT_100 or ChunkType.CHALLENGE => m_settings.m_basicPillarTemplate,
            ChunkType.TUTORIAL => m_settings.m_tutorialPillarTemplate,
            _ => null,
        };
        if (templateName == null)
        {
            Log.Error("Couldn't find chunk type: " + type);
            return null;
        }
        var chunk = MakeChunk(templateName, type);
        if (chunk != null)
            m_despawnedChunks.Add(chunk);
        return chunk;
    }

    LevelChunkStandard? MakeChunk(string templateName, ChunkType type)
    {
        var level = m_parent;
        if (level == null)
            return null;
        var template = level.Scene.Resources.LoadTemplate(templateName);
        if (template == null)
        {
            Log.Error("ChunkManagerEndless: no pillar template '" + Log.OneLine(templateName) + "'");
            return null;
        }
        var obj = template.Instantiate(level.Scene, level.Transform);
        var chunk = obj.GetComponent<LevelChunkStandard>();
        if (chunk == null)
        {
            Log.Error("ChunkManagerEndless: the template '" + Log.OneLine(templateName) + "' makes no pillar");
            obj.Destroy();
            return null;
        }
        chunk.Init(type);
        obj.SetActive(false);
        return chunk;
    }

    /// <summary>The first pooled pillar of the kind; the pool grows by one, with a warning, when it has none.</summary>
    public LevelChunkStandard? GetDespawnedChunk(ChunkType type)
    {
        for (int i = 0; i < m_despawnedChunks.Count; i++)
        {
            if (m_despawnedChunks[i].ChunkType == type)
                return m_despawnedChunks[i];
        }
        Log.Warning("Tried to spawn chunk of type " + type + ", but failed to get one. Adding another to pool.");
        return InstantiateChunk(type);
    }

    /// <summary>Takes a pillar out of the world: a tutorial pillar is destroyed and ends the tutorial, any other goes back to the pool.</summary>
    public void DespawnChunk(LevelChunkStandard chunk)
    {
        chunk.SceneObject.SetActive(false);
        chunk.DestroyBuilding();
        m_spawnedChunks.Remove(chunk);
        if (chunk.ChunkType == ChunkType.TUTORIAL)
        {
            chunk.SceneObject.Destroy();
            if (m_parent != null)
                m_parent.DoingTutorial = false;
        }
        else
        {
            m_despawnedChunks.Add(chunk);
        }
    }

    // ---- laying out ----

    /// <summary>Lays the next pillar at the end of the row and returns it.</summary>
    public LevelChunkStandard SpawnChunk(bool isTutorialChunk)
    {
        bool isRespawnChunk = m_spawnedChunks.Count == 0;
        LevelChunkStandard chunk;
        ChunkPlan plan;
        if (isTutorialChunk)
        {
            isRespawnChunk = true;
            chunk = MakeChunk(m_settings.m_tutorialPillarTemplate, ChunkType.TUTORIAL)
                ?? throw new InvalidOperationException("Couldnt get requested chunk type " + ChunkType.TUTORIAL);
            if (m_parent != null)
                m_parent.LastChunkTouched = chunk;
            plan = PlanChunk(ChunkType.TUTORIAL, Level.PILLAR_BASE_HEIGHT, tilted: false);
        }
        else
        {
            float previousHeight = isRespawnChunk ? Level.PILLAR_BASE_HEIGHT : m_spawnedChunks[^1].GetHeight();
            var kind = ChooseKind(isRespawnChunk, previousHeight, out float y);
            chunk = GetDespawnedChunk(kind) ?? throw new InvalidOperationException("Couldnt get requested chunk type " + kind);
            if (isRespawnChunk && m_parent != null)
                m_parent.LastChunkTouched = chunk;
            plan = PlanChunk(kind, y, tilted: true);
        }
        chunk.Transform.LocalPosition = new Vector3(plan.X, 0f, 0f);
        chunk.OnSpawn(plan.Order, plan.Rot, plan.Y, plan.Section, isRespawnChunk, plan.Phase, plan.Width, true);
        m_spawnedChunks.Add(chunk);
        chunk.SceneObject.SetActive(true);
        m_despawnedChunks.Remove(chunk);
        return chunk;
    }

    /// <summary>
    /// The kind and height of the next pillar, moving on to the next section when this one is
    /// full. A plain pillar steps up or down from <paramref name="previousHeight"/>; a checkpoint
    /// stands a little below the base height.
    /// </summary>
    internal ChunkType ChooseKind(bool isRespawnChunk, float previousHeight, out float y)
    {
        float h = m_settings.m_pillarRandomHeight;
        if (m_numChunksSpawnedInSection >= m_numChunksInSection)
        {
            m_spawningSection++;
            SetNumChunksInSection(m_spawningSection);
            m_numChunksSpawnedInSection = 0;
        }
        else if (m_numChunksSpawnedInSection > 0 && !isRespawnChunk)
        {
            float v = m_levelRandom.Value;
            y = previousHeight + Math.Clamp(MathF.Pow(v, 0.8f), 0f, 1f) * 2f * h - h;
            y = Math.Clamp(y, MIN_HEIGHT, MAX_HEIGHT);
            return ChunkType.DEFAULT;
        }
        int s = m_spawningSection, n = m_settings.m_numSectionsPerZone;
        var kind = s % (n * n) == 0 ? ChunkType.MAJOR_CHECKPOINT_100
            : s % n == 0 ? ChunkType.MAJOR_CHECKPOINT_10
            : ChunkType.CHECKPOINT;
        y = Level.PILLAR_BASE_HEIGHT + m_levelRandom.Range(-h, 0f);
        return kind;
    }

    /// <summary>
    /// Draws the rest of the pillar (bobbing and tilt for a plain one, its width and the gap after
    /// it) and moves the row on past it.
    /// </summary>
    internal ChunkPlan PlanChunk(ChunkType kind, float y, bool tilted)
    {
        float rot = tilted ? m_settings.m_pillarBaseRotation : 0f;
        float phase = 0f;
        if (kind == ChunkType.DEFAULT)
        {
            if (m_levelRandom.Value < m_settings.m_randomMoveChance)
                phase = m_levelRandom.Range(0f, TWO_PI);
            rot += m_levelRandom.Range(-m_settings.m_pillarRandomDegrees, m_settings.m_pillarRandomDegrees);
            if (phase != 0f)
                y = MathF.Max(y, MIN_MOVING_HEIGHT);
        }
        float width = GetChunkWidth(kind, m_numChunksInRun, m_spawningSection);
        m_nextChunkPos += width / 2f;
        float x = m_nextChunkPos;
        int order = m_chunkCount;
        m_chunkCount++;
        m_numChunksSpawnedInSection++;
        float gap = GetChunkGap(m_numChunksInRun, m_spawningSection);
        m_nextChunkPos += width / 2f + gap;
        m_numChunksInRun++;
        return new ChunkPlan(kind, order, rot, y, m_spawningSection, phase, width, x, gap);
    }

    // ---- difficulty ----

    /// <summary>The section's own difficulty in [0, 1], the same every time it is asked.</summary>
    public float GetDifficulty(int section)
    {
        m_difficultyRandom.Init(section);
        return m_difficultyRandom.Value;
    }

    /// <summary>How far the launch is along its ramp to the hard ranges, 0 to 1.</summary>
    float Ramp(int chunkNumber)
    {
        int peak = m_settings.m_peakDifficultyChunks;
        if (peak <= 0)
        {
            if (!m_reportedNoPeak)
            {
                m_reportedNoPeak = true;
                Log.Error("ChunkManagerEndless: m_peakDifficultyChunks is " + peak + "; the pillars take the hard ranges from the start");
            }
            return 1f;
        }
        return Math.Clamp((float)chunkNumber / peak, 0f, 1f);
    }

    /// <summary>Where an early section stands on its way in, 0 for sections 0 and 1, 1 from section 10.</summary>
    static float EaseIn(int section) => Math.Clamp((section - 1f) / (EASED_SECTIONS - 1f), 0f, 1f);

    public float GetChunkWidth(ChunkType type, int chunkNumber, int section)
    {
        switch (type)
        {
            case ChunkType.DEFAULT:
            {
                var s = m_settings;
                float v = m_runRandom.Value;
                float d = GetDifficulty(section);
                float p = 0.75f + 2.25f * Math.Clamp(d, 0f, 1f);
                float b = Math.Clamp(MathF.Pow(v, p), 0f, 1f);
                float easy = s.m_minChunkSizeEasy + (s.m_maxChunkSize - s.m_minChunkSizeEasy) * b;
                float hard = s.m_minChunkSizeHard + (s.m_maxChunkSize - s.m_minChunkSizeHard) * b;
                float width = easy + (hard - easy) * Ramp(chunkNumber);
                if (section < EASED_SECTIONS)
                    width = MathF.Max(width, MIN_CHECKPOINT_SIZE + (s.m_minChunkSizeEasy - MIN_CHECKPOINT_SIZE) * EaseIn(section));
                return width;
            }
            case ChunkType.TUTORIAL:
                return TUTORIAL_CHUNK_WIDTH;
            case ChunkType.CHECKPOINT:
                return m_levelRandom.Range(MIN_CHECKPOINT_SIZE, MAX_CHECKPOINT_SIZE);
            case ChunkType.MAJOR_CHECKPOINT_10:
                return m_settings.m_majorCheckpoint10Size;
            case ChunkType.MAJOR_CHECKPOINT_100:
                return m_settings.m_majorCheckpoint100Size;
            default:
                return 0f;
        }
    }

    /// <summary>The gap after a pillar; its top is the difficulty record's largest gap.</summary>
    public float GetChunkGap(int chunkNumber, int section)
    {
        var s = m_settings;
        float maxGap = m_services.Difficulty?.MaxGap ?? 7f;
        float v = m_runRandom.Value;
        float d = GetDifficulty(section);
        float p = 2f - 1.5f * Math.Clamp(d, 0f, 1f);
        float a = Math.Clamp(MathF.Pow(v, p), 0f, 1f);
        float easy = s.m_gapMin + (maxGap * 0.5f - s.m_gapMin) * a;
        float hard = s.m_gapMin + (maxGap - s.m_gapMin) * a;
        float gap = easy + (hard - easy) * Ramp(chunkNumber);
        if (section < EASED_SECTIONS)
            gap = MathF.Min(gap, s.m_gapMin + (maxGap * 0.5f - s.m_gapMin) * EaseIn(section));
        return gap;
    }

    // ---- every frame ----

    /// <summary>Lays pillars up to 24 units past the camera, recycles one sunk pillar and tests one pickup.</summary>
    public void UpdateChunks(float cameraXPos, GameMode mode)
    {
        if (mode != GameMode.ENDLESS)
            return;
        while (m_nextChunkPos - PRESPAWN_BUFFER < cameraXPos && m_despawnedChunks.Count > 0)
        {
            SpawnChunk(false);
            TrySpawnPickup();
        }
        if (m_services.StateId != Game.STATE_PLAYING_ENDLESS)
            return;
        if (m_spawnedChunks.Count > 0 && m_spawnedChunks[0].IsSunk())
            DespawnChunk(m_spawnedChunks[0]);
        UpdatePickups(cameraXPos);
    }

    // ---- pickups ----

    public void TrySpawnPickup()
    {
        float v = m_levelRandom.Value;
        if (v < m_settings.m_chanceForPickup && m_parent is { DoingTutorial: false })
            SpawnPickup(SOFT_CURRENCY_PICKUP);
    }

    /// <summary>
    /// A pickup by the newest pillar: over the gap behind it (always when it bobs, so the coin is not
    /// left hanging over a moving top) or just above it.
    /// </summary>
    public Pickup? SpawnPickup(string pickupName)
    {
        var pickup = m_services.Entities?.Spawn<Pickup>(PICKUP_ENTITY, pickupName, Vector3.Zero, Quaternion.Identity);
        if (pickup == null || m_spawnedChunks.Count == 0)
        {
            pickup?.Despawn();
            return null;
        }
        m_spawnedPickups.Add(new SpawnedPickup(pickup, pickup.SpawnGeneration));
        var newest = m_spawnedChunks[^1];
        var newestPoint = SpawnPoint(newest);
        Vector3 at;
        if (m_spawnedChunks.Count >= 2 && (m_levelRandom.Value < 0.5f || newest.IsMoving))
        {
            var previousPoint = SpawnPoint(m_spawnedChunks[^2]);
            at = new Vector3((newestPoint.X + previousPoint.X) * 0.5f, previousPoint.Y + m_levelRandom.Range(4, 8), 0f);
        }
        else
        {
            at = newestPoint + new Vector3(0f, 2f, 0f);
        }
        pickup.Transform.Position = at;
        var holder = m_parent?.EntityHolder;
        if (holder != null)
            pickup.Transform.SetParent(holder, keepWorldPlacement: true);
        newest.AddPickup(pickup);
        return pickup;
    }

    static Vector3 SpawnPoint(LevelChunkStandard chunk) => chunk.GetSpawnPoint()?.Position ?? chunk.Transform.Position;

    /// <summary>Tests one pickup a call, in turn: one gone or far behind the camera leaves the list.</summary>
    public void UpdatePickups(float cameraXPos)
    {
        if (m_spawnedPickups.Count == 0)
            return;
        if (m_pickupCheck >= m_spawnedPickups.Count)
            m_pickupCheck = 0;
        var entry = m_spawnedPickups[m_pickupCheck];
        if (!entry.IsLive)
        {
            m_spawnedPickups.RemoveAt(m_pickupCheck);
        }
        else if (entry.Pickup.Transform.Position.X + PICKUP_CULL_DISTANCE < cameraXPos)
        {
            entry.Pickup.Despawn();
            m_spawnedPickups.RemoveAt(m_pickupCheck);
        }
        m_pickupCheck++;
    }

    /// <summary>At a run's end: the pickups behind the last touched pillar go; those ahead wait for the next run.</summary>
    public void CullPastPickups()
    {
        var last = m_parent?.LastChunkTouched;
        if (last == null)
            return;
        float limit = SpawnPoint(last).X + 1f;
        for (int i = m_spawnedPickups.Count - 1; i >= 0; i--)
        {
            var entry = m_spawnedPickups[i];
            if (!entry.IsLive)
            {
                m_spawnedPickups.RemoveAt(i);
                continue;
            }
            if (entry.Pickup.Transform.Position.X < limit)
            {
                entry.Pickup.Despawn();
                m_spawnedPickups.RemoveAt(i);
            }
        }
    }

    // ---- the whole row ----

    /// <summary>Takes every pillar and pickup out of the world; the next layout starts again at x 0 with the counters kept.</summary>
    public void ExitMode()
    {
        for (int i = m_spawnedChunks.Count - 1; i >= 0; i--)
            DespawnChunk(m_spawnedChunks[i]);
        DespawnPickups();
        m_nextChunkPos = 0f;
    }

    void DespawnPickups()
    {
        foreach (var entry in m_spawnedPickups)
        {
            if (entry.IsLive)
                entry.Pickup.Despawn();
        }
        m_spawnedPickups.Clear();
        m_pickupCheck = 0;
    }

    public void ShowChunks(bool visible)
    {
        foreach (var chunk in m_spawnedChunks)
            chunk.SceneObject.SetActive(visible);
        foreach (var entry in m_spawnedPickups)
        {
            if (entry.IsLive)
                entry.Pickup.SceneObject.SetActive(visible);
        }
    }

    public void SetThemeColor(Theme theme)
    {
        foreach (var chunk in m_spawnedChunks)
            chunk.SetColor(theme);
    }

    public void SetRippleColor(Color water, Color ripples)
    {
        foreach (var chunk in m_spawnedChunks)
            chunk.SetRippleColor(water, ripples);
    }

    public void FadeScores()
    {
        foreach (var chunk in m_spawnedChunks)
            chunk.FadeScore();
    }

    /// <summary>Moves the row by the offset (the level's floating origin).</summary>
    public void ResetGamePosition(Vector3 offset)
    {
        foreach (var chunk in m_spawnedChunks)
            chunk.Transform.LocalPosition += offset;
        m_nextChunkPos += offset.X;
    }

    /// <summary>
    /// Lays the pillars after the last touched one again from the launch sequence of
    /// <paramref name="section"/>: pillars of that section are reset, and those ahead get new
    /// places (and plain ones new widths).
    /// </summary>
    public void ResetChunks(int section)
    {
        var last = m_parent?.LastChunkTouched;
        if (last == null)
            return;
        m_runRandom.Init(section);
        m_numChunksInRun = 0;
        float x = last.Transform.Position.X + last.GetWidth() / 2f + GetChunkGap(0, section);
        m_numChunksInRun = 1;
        int lastOrder = last.GetChunkOrder();
        foreach (var chunk in m_spawnedChunks)
        {
            if (chunk.Section == section)
                chunk.ResetChunk();
            if (chunk.GetChunkOrder() <= lastOrder)
                continue;
            float width = chunk.ChunkType == ChunkType.DEFAULT
                ? GetChunkWidth(ChunkType.DEFAULT, m_numChunksInRun, chunk.Section)
                : chunk.GetWidth();
            x += width / 2f;
            chunk.SetToNaturalState(x, width);
            x += width / 2f + GetChunkGap(m_numChunksInRun, section);
            m_numChunksInRun++;
        }
        m_nextChunkPos = x;
    }

    public LevelChunkStandard? GetStartChunk() => m_parent?.LastChunkTouched;

    /// <summary>The pillars in the world, oldest first: the manager's own list, not a copy.</summary>
    public IReadOnlyList<LevelChunkStandard> GetSpawnedChunks() => m_spawnedChunks;
}
