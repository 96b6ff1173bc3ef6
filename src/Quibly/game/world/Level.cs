using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The world of a run: the sky, the water surface and body, the death plane, the holder of spawned
/// entities and the chunk managers. It keeps the run's score, handles the head's first touches of
/// endless pillars (sinking the one passed, scoring, checkpoints, the crowd), colours sky, water,
/// scenery and pillars from the themes, and offers a floating-origin shift.
/// </summary>
public sealed partial class Level : Component, IHeadLevel, IThemedWorld, ICharacterEyeParamsSource
{
    public const float LEVEL_WIDTH = 18f;
    public const float PILLAR_BASE_HEIGHT = 5f;
    public const float PILLAR_BASE_HEIGHT_CHALLENGE_START = 10f;
    public const float CLOSEST_SCENERY = 20f;
    public const float HORIZON_DISTANCE = 500f;
    public const string TEX_OFFSET = "_Offset";
    /// <summary>The camera x beyond which the floating origin shifts the world back.</summary>
    public const float ORIGIN_SHIFT_DISTANCE = 100f;

    public const string TUTORIAL_SPAWN_MISSING = "Make sure that 'Force Challenge Chunk' is null in your local debug settings";

    // Set by the level's template.
    public bool m_dontSpawnPillars;
    public QuadMeshRenderer? m_sky;
    public QuadMeshRenderer? m_waterSurface;
    /// <summary>The upright face of the water in front of the pillars, coloured with the surface.</summary>
    public QuadMeshRenderer? m_waterFront;
    public Transform? m_death;
    public Transform? m_water;
    public Transform? m_entityHolder;
    public Material? m_sceneryMaterialBase;
    public string m_skyShader = "sky";
    public string m_skyTransitionShader = "sky_blend";
    public List<CharacterEyeParams> m_eyeTemplates = new();

    Material? m_sceneryMaterialInstance;
    LevelChunkStandard? m_lastChunkTouched;
    int m_score;
    int m_startPillar;
    GameMode m_gameMode = GameMode.ENDLESS;
    ChunkManagerEndless? m_chunkManagerEndless;
    LevelSceneryManager? m_sceneryManager;
    Action? m_onSecond;
    TimeManager? m_secondsFrom;

    public GameMode Mode => m_gameMode;
    public LevelChunkStandard? SectionStart { get; set; }
    public LevelChunkStandard? SectionEnd { get; set; }
    /// <summary>The pillar touched last; the chunk managers also set it to the first pillar they lay out.</summary>
    public LevelChunkStandard? LastChunkTouched { get => m_lastChunkTouched; set => m_lastChunkTouched = value; }
    public bool DoingTutorial { get; set; }
    public bool DontSpawnPillars => m_dontSpawnPillars;
    public Transform? EntityHolder => m_entityHolder;
    public ChunkManagerEndless? ChunkManagerEndless => m_chunkManagerEndless;
    /// <summary>The copy of the scenery material every scenery sprite shares.</summary>
    public Material? SceneryMaterial => m_sceneryMaterialInstance;
    /// <summary>The scenery behind the pillars (made by <see cref="Init"/>).</summary>
    public LevelSceneryManager? SceneryManager { get => m_sceneryManager; set => m_sceneryManager = value; }

    WorldServices World => WorldServices.Of(Scene);

    // ---- set-up and modes ----

    /// <summary>Builds the materials and managers and lays out the mode.</summary>
    public void Init(bool doTutorial, GameMode mode)
    {
        if (m_sceneryMaterialBase != null)
            m_sceneryMaterialInstance = m_sceneryMaterialBase.Clone("scenery instance");
        DoingTutorial = doTutorial;
        m_chunkManagerEndless = new ChunkManagerEndless();
        m_chunkManagerEndless.Init(this);
        if (m_eyeTemplates.Count == 0 && Scene.GetService<ICharacterEyeParamsSource>() is CharacterEyeParamsTable table)
            m_eyeTemplates.AddRange(table.m_eyeParams);
        if (m_eyeTemplates.Count == 0)
            m_eyeTemplates.Add(new CharacterEyeParams());
        // The level answers the eyes' parameter sets from now on; the scenery's eyes take theirs here.
        Scene.SetService<ICharacterEyeParamsSource>(this);
        m_sceneryManager = new LevelSceneryManager(this, 2, 5);
        m_sceneryManager.Init();
        SwitchMode(mode, true);
        ShaderGlobals.SetFloat(TEX_OFFSET, 0f);
        m_secondsFrom = GameZUQ.TimeManager;
        m_secondsFrom?.RegisterOnSecond(m_onSecond ??= OnSecond);
    }

    /// <summary>Clears the other mode's chunks (unless called from <see cref="Init"/>) and lays out the mode.</summary>
    public void SwitchMode(GameMode mode, bool fromInit)
    {
        m_gameMode = mode;
        var themes = World.Themes;
        if (mode == GameMode.CHALLENGE)
        {
            if (!fromInit)
                m_chunkManagerEndless?.ExitMode();
            themes?.SetTheme(GameMode.CHALLENGE, false);
            SectionStart = null;
            Log.Info("Level: challenge mode is not in the game yet; nothing is laid out for it");
            return;
        }
        themes?.SetTheme(GameMode.ENDLESS, false);
        SectionStart = m_chunkManagerEndless?.SpawnChunk(false);
    }

    /// <summary>Before a run: the score restarts, and an endless run starts from the pillar the last one ended on.</summary>
    public void InitSession()
    {
        m_score = 0;
        if (m_gameMode == GameMode.ENDLESS && m_lastChunkTouched != null)
        {
            m_startPillar = m_lastChunkTouched.GetChunkOrder();
            m_lastChunkTouched.StopMovement();
        }
        DoingTutorial = Game.ShouldDoTutorial();
    }

    // ---- every frame ----

    public void UpdateLevel()
    {
        var camera = World.Camera;
        float cameraX = camera != null ? camera.Transform.Position.X : 0f;
        UpdateBackground(cameraX);
        if (!DoingTutorial)
            m_sceneryManager?.UpdateScenery(cameraX);
        if (World.IsCollectionShowing || m_dontSpawnPillars)
            return;
        if (m_gameMode == GameMode.ENDLESS)
            m_chunkManagerEndless?.UpdateChunks(cameraX, GameMode.ENDLESS);
        if (m_death != null)
            m_death.LocalPosition = m_death.LocalPosition with { X = cameraX };
    }

    /// <summary>The water body (with the sky and the water surface on it) keeps under the camera.</summary>
    public void UpdateBackground() => UpdateBackground(World.Camera?.Transform.Position.X ?? 0f);

    void UpdateBackground(float cameraX)
    {
        if (m_water != null)
            m_water.LocalPosition = m_water.LocalPosition with { X = cameraX };
    }

    /// <summary>Registered with the game clock's once-a-second calls; the level has nothing to do on them.</summary>
    void OnSecond() { }

    protected override void OnDestroy() => m_secondsFrom?.UnregisterOnSecond(m_onSecond!);

    // ---- touches ----

    public bool OnChunkTouched(IPillarChunk chunk) =>
        m_gameMode == GameMode.ENDLESS && chunk is LevelChunkBase c && OnChunkTouchedEndless(c);

    /// <summary>
    /// The head touched an endless pillar: it and every untouched pillar before it count, oldest
    /// first; each passed pillar sinks the one before it, raises the score, may open the next
    /// section, and gets the crowd's applause. True when any pillar was touched for the first time.
    /// </summary>
    public bool OnChunkTouchedEndless(LevelChunkBase chunk)
    {
        var chunks = m_chunkManagerEndless?.GetSpawnedChunks();
        if (chunks == null || chunks.Count == 0)
            return false;
        bool any = false;
        int touchedOrder = chunk.GetChunkOrder();
        for (int i = 0; i < chunks.Count; i++)
        {
            var pillar = chunks[i];
            if (pillar.GetChunkOrder() > touchedOrder || !pillar.OnTouched(m_startPillar))
                continue;
            any = true;
            if (i > 0)
                chunks[i - 1].Sink();
            m_lastChunkTouched = pillar;
            m_score = Math.Max(m_score, pillar.GetChunkOrder() - m_startPillar);
            SectionStart = pillar;
            bool checkpoint = PassCheckpoint(pillar);
            CrowdSounds(checkpoint);
        }
        return any;
    }

    /// <summary>The first pillar of the section after the current one opens it: true when this one did.</summary>
    bool PassCheckpoint(LevelChunkStandard pillar)
    {
        var progress = World.Progress;
        if (progress == null || pillar.Section != progress.CurrentSection + 1)
            return false;
        pillar.HitCheckpoint(pillar.Section);
        progress.CurrentSection = pillar.Section;
        World.OnHitCheckpoint();
        World.LogProgress(pillar.Section);
        return true;
    }

    void CrowdSounds(bool checkpoint)
    {
        if (m_score % 10 == 0)
        {
            Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
            return;
        }
        if (World.RandomValue() < 0.5f)
            Sound.Play(SoundDefines.CROWD_CLAP, 1f, 1f);
        if (checkpoint)
            Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
    }

    public bool OnChunkTouchedChallenge(LevelChunkStandard chunk) => false;

    /// <summary>The run ended: the endless pickups behind the last touched pillar go.</summary>
    public void OnPlayerDie() => m_chunkManagerEndless?.CullPastPickups();

    public void FadePillarScores() => m_chunkManagerEndless?.FadeScores();

    /// <summary>Shows or hides the chunks of the mode the player chose (the option, not the level's mode).</summary>
    public void ShowChunks(bool visible)
    {
        if (World.OptionGameMode == GameMode.ENDLESS)
            m_chunkManagerEndless?.ShowChunks(visible);
    }

    // ---- spawn points and landings ----

    /// <summary>Where the egg and the head appear, or none (one error line) when the tutorial's spawn point is missing.</summary>
    public Vector3? GetSpawnPos()
    {
        if (Game.ShouldDoTutorial())
            return GetSpawnPosTransform()?.Position;
        return SectionStart?.GetPlayerSpawnPos();
    }

    /// <summary>The transform at the spawn point, or none (one error line for the tutorial's).</summary>
    public Transform? GetSpawnPosTransform()
    {
        if (Game.ShouldDoTutorial())
        {
            // The tutorial's spawn point is its chunk's first checkpoint, which challenge mode lays out.
            Log.Error(TUTORIAL_SPAWN_MISSING);
            return null;
        }
        return SectionStart?.GetSpawnPoint();
    }

    /// <summary>
    /// The spawned endless pillar whose landing spot (its position less (1, 1)) is nearest to the
    /// point, the earlier one on a tie; <paramref name="hasSpawnedPastTargPos"/> tells whether any
    /// landing spot lies beyond the point's x. None and false without pillars.
    /// </summary>
    public LevelChunkStandard? GetClosestChunkLandingPos(Vector2 point, out bool hasSpawnedPastTargPos)
    {
        hasSpawnedPastTargPos = false;
        var chunks = m_chunkManagerEndless?.GetSpawnedChunks();
        if (chunks == null)
            return null;
        LevelChunkStandard? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < chunks.Count; i++)
        {
            var landing = chunks[i].GetPlayerLandingPosition();
            if (landing.X > point.X)
                hasSpawnedPastTargPos = true;
            float d = Vector2.DistanceSquared(landing, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = chunks[i];
            }
        }
        return best;
    }

    public bool TryFindNearestLanding(Vector2 point, out Vector2 landing, out bool anyBeyond)
    {
        var chunk = GetClosestChunkLandingPos(point, out anyBeyond);
        landing = chunk?.GetPlayerLandingPosition() ?? default;
        return chunk != null;
    }

    // ---- what the head asks ----

    public Vector3? SectionEndSpawnPosition => SectionEnd?.GetPlayerSpawnPos();
    public int Score => m_score;
    public int GetScore() => m_score;
    public LevelChunkStandard? GetLastChunkTouched() => m_lastChunkTouched;
    public bool IsEndless => m_gameMode == GameMode.ENDLESS;
    public float? LastTouchedChunkX => m_lastChunkTouched?.Transform.Position.X;
    public void ResetSectionStartCup() => SectionStart?.ResetCup();

    public static bool IsMajorCheckpoint(ChunkType type) => type is ChunkType.MAJOR_CHECKPOINT_10 or ChunkType.MAJOR_CHECKPOINT_100;

    // ---- colours ----

    /// <summary>
    /// Without <paramref name="prev"/>, sets the sky, water, scenery and pillar colours to the
    /// target's. With it, blends every value from prev to target by the progress clamped to [0, 1];
    /// the sky's transition value takes the progress as given, and at progress 0 the sky switches to
    /// its blend shader over the two themes' textures. The hue blends straight from prev's, which is
    /// what is on screen, so a blend never flashes the complementary colours.
    /// </summary>
    public void SetThemeColors(Theme target, Theme? prev, float progress)
    {
        if (prev == null)
        {
            ApplyColors(target, target, 1f);
            var sky = m_sky?.Material;
            if (sky != null)
            {
                sky.ShaderName = m_skyShader;
                sky.SetTexture("_Texture0", target.SkyTexture);
            }
            m_chunkManagerEndless?.SetThemeColor(target);
            m_chunkManagerEndless?.SetRippleColor(target.Water, target.Ripples);
            return;
        }
        var skyMaterial = m_sky?.Material;
        if (skyMaterial != null)
        {
            if (progress == 0f)
            {
                skyMaterial.ShaderName = m_skyTransitionShader;
                skyMaterial.SetTexture("_Texture0", prev.SkyTexture);
                skyMaterial.SetTexture("_Texture1", target.SkyTexture);
            }
            skyMaterial.SetFloat("_Transition", progress);
        }
        float t = Math.Clamp(progress, 0f, 1f);
        ApplyColors(prev, target, t);
        var water = Color.Lerp(prev.Water, target.Water, t);
        var ripples = Color.Lerp(prev.Ripples, target.Ripples, t);
        m_chunkManagerEndless?.SetThemeColor(target);
        m_chunkManagerEndless?.SetRippleColor(water, ripples);
        SectionEnd?.SetRippleColor(water, ripples);
        SectionStart?.SetRippleColor(water, ripples);
    }

    void ApplyColors(Theme from, Theme to, float t)
    {
        var sky = m_sky?.Material;
        if (sky != null)
        {
            sky.SetFloat("_SkyPower", float.Lerp(from.SkyPower, to.SkyPower, t));
            sky.SetColor("_Sky", Color.Lerp(from.Sky, to.Sky, t));
            sky.SetColor("_Horizon", Color.Lerp(from.SkyHorizon, to.SkyHorizon, t));
        }
        // Wide views (the prize and challenge framings) see past the sky's top edge, into the
        // camera's own background.
        var view = World.Camera?.Camera;
        if (view != null)
            view.BackgroundColor = Color.Lerp(from.Sky, to.Sky, t);
        var waterColor = Color.Lerp(from.Water, to.Water, t);
        var surface = m_waterSurface?.Material;
        if (surface != null)
        {
            surface.SetColor("_Horizon", Color.Lerp(from.WaterHorizon, to.WaterHorizon, t));
            surface.SetColor("_Water", waterColor);
            surface.SetColor("_RippleColor", Color.Lerp(from.Ripples, to.Ripples, t));
        }
        var front = m_waterFront?.Material;
        if (front != null)
        {
            // The face in front carries on where the surface's near edge ends, deepening downwards.
            front.SetColor("_Horizon", waterColor);
            front.SetColor("_Water", Color.Lerp(waterColor, Color.Black, 0.3f).WithAlpha(waterColor.A));
            front.SetColor("_RippleColor", Color.Lerp(from.Ripples, to.Ripples, t));
        }
        var scenery = m_sceneryMaterialInstance;
        if (scenery != null)
        {
            scenery.SetFloat("_Hue", float.Lerp(from.Hue, to.Hue, t));
            scenery.SetFloat("_HueUniformity", float.Lerp(from.HueUniformity, to.HueUniformity, t));
            scenery.SetFloat("_Saturation", float.Lerp(from.Saturation, to.Saturation, t));
            scenery.SetFloat("_SaturationUniformity", float.Lerp(from.SaturationUniformity, to.SaturationUniformity, t));
            scenery.SetFloat("_Value", float.Lerp(from.Value, to.Value, t));
            scenery.SetFloat("_ValueUniformity", float.Lerp(from.ValueUniformity, to.ValueUniformity, t));
            scenery.SetFloat("_FogClose", float.Lerp(from.FogClose, to.FogClose, t));
            scenery.SetFloat("_FogFar", float.Lerp(from.FogFar, to.FogFar, t));
            scenery.SetColor("_Horizon", Color.Lerp(from.FogColor, to.FogColor, t));
        }
    }

    // ---- the floating origin ----

    /// <summary>
    /// Once the camera is more than 100 units from the origin, moves the endless pillars, the water
    /// and the spawned entities back by the camera's x and raises the "_Offset" global by it, so
    /// shaders that scroll with world position keep their look. Returns the shift (zero for none).
    /// </summary>
    public Vector3 ResetGamePosition()
    {
        float camX = World.Camera?.Transform.Position.X ?? 0f;
        if (MathF.Abs(camX) <= ORIGIN_SHIFT_DISTANCE)
            return Vector3.Zero;
        var offset = new Vector3(-camX, 0f, 0f);
        m_sceneryManager?.ResetGamePosition(offset);
        m_chunkManagerEndless?.ResetGamePosition(offset);
        if (m_water != null)
            m_water.LocalPosition = m_water.LocalPosition with { X = 0f };
        if (m_entityHolder != null)
        {
            for (int i = 0; i < m_entityHolder.ChildCount; i++)
            {
                var child = m_entityHolder.GetChild(i);
                child.Position += offset;
            }
        }
        ShaderGlobals.SetFloat(TEX_OFFSET, ShaderGlobals.GetFloat(TEX_OFFSET) + camX);
        return offset;
    }

    /// <summary>The quality level (0 to 100) sets how many scenery pieces stand.</summary>
    public void AdjustSceneryCount(int quality) => m_sceneryManager?.AdjustSceneryCount(quality);

    /// <summary>The eye parameter set with that id; the first set when the id is empty or matches none.</summary>
    public CharacterEyeParams? GetEyeParams(string? id) => CharacterEyeParamsTable.Find(m_eyeTemplates, id);
}
