using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// One piece of the level the head lands on. Chunks are made inactive (<see cref="Init"/>), placed
/// and switched on by their manager (<see cref="OnSpawn"/>), coloured with the theme until the head
/// first touches them (then white), and recycled by their manager.
/// The public fields are filled by the chunk's template.
/// </summary>
public abstract class LevelChunkBase : Component, IPillarChunk
{
    public ChunkType m_chunkType;
    /// <summary>What the head lands on.</summary>
    public SceneObject? m_mainPlatform;
    /// <summary>The kinematic body moved when the pillar bobs.</summary>
    public Body? m_rigidBody;
    /// <summary>Parent of the water ripples at the chunk's foot.</summary>
    public SceneObject? m_rippleParent;
    public ParticleSystem[] m_ripples = Array.Empty<ParticleSystem>();
    /// <summary>Tinted with the theme's pillar colour; white once touched.</summary>
    public SpriteRenderer[] m_spriteRenderers = Array.Empty<SpriteRenderer>();

    Collider? col;
    bool m_colLooked;
    protected int m_order;
    protected float m_width;
    protected float m_yPos;
    protected int m_section;
    bool m_isRespawnChunk;
    protected bool m_touched;
    protected List<Pickup>? m_pickups;

    protected TweenManager Tweens => TweenManager.Of(Scene);
    protected WorldServices World => WorldServices.Of(Scene);
    protected GameMode LevelMode => World.Level?.Mode ?? GameMode.ENDLESS;

    /// <summary>The engine's scaled time in seconds: the physics step's inside one, the frame's otherwise.</summary>
    protected float EngineTime => (float)(Time.InPhysicsStep ? Time.FixedTime : Time.Time);

    /// <summary>Chunks are made inactive and switched on by their manager.</summary>
    public virtual void Init() => SceneObject.SetActive(false);

    public virtual void OnSpawn(int order, float rot, float yPos, int section, bool isRespawnChunk, float random, float width, bool useTheme)
    {
        Tweens.KillTweens(SceneObject);
        if (m_rippleParent != null)
            Tweens.KillTweens(m_rippleParent);
        m_section = section;
        IsRespawnChunk = isRespawnChunk;
        m_touched = isRespawnChunk;
        m_order = order;
        // A pooled chunk starts again without the pickups of its last life.
        m_pickups?.Clear();
        if (useTheme)
        {
            var theme = World.Themes?.GetCurrentTheme(LevelMode);
            if (theme != null)
            {
                SetColor(theme);
                SetRippleColor(theme.Water, theme.Ripples);
            }
            else if (m_touched)
            {
                SetColor(null);
            }
        }
        else
        {
            m_rippleParent?.SetActive(false);
        }
    }

    /// <summary>The head touched the chunk; true the first time in this run.</summary>
    public virtual bool OnTouched(int startPillar)
    {
        if (m_touched)
            return false;
        m_touched = true;
        SetSpritesColor(Color.White);
        return true;
    }

    /// <summary>A touched chunk is white, an untouched one the theme's pillar colour. Null means the current theme for the level's mode.</summary>
    public virtual void SetColor(Theme? theme)
    {
        if (m_touched)
        {
            SetSpritesColor(Color.White);
            return;
        }
        theme ??= World.Themes?.GetCurrentTheme(LevelMode);
        if (theme != null)
            SetSpritesColor(theme.Pillars);
    }

    protected void SetSpritesColor(Color color)
    {
        foreach (var r in m_spriteRenderers)
        {
            if (r != null)
                r.Color = color;
        }
    }

    public virtual float GetWidth() => m_width;
    public float GetHeight() => m_yPos;
    public int GetChunkOrder() => m_order;
    public void SetRespawnChunk(bool value) => IsRespawnChunk = value;

    /// <summary>
    /// The ripples take the water's colour, passing through the ripple colour halfway through their
    /// lives. The three keys are written in place once made, since a theme blend recolours every
    /// pillar each frame.
    /// </summary>
    public void SetRippleColor(Color water, Color ripples)
    {
        GradientColorKey[]? keys = null;
        foreach (var ripple in m_ripples)
        {
            if (ripple == null)
                continue;
            var old = ripple.Settings.ColorOverLifetime;
            if (old != null && ReferenceEquals(old.ColorKeys, m_rippleKeys))
                continue;
            keys ??= m_rippleKeys ??= new GradientColorKey[3];
            ripple.Settings.ColorOverLifetime = new Gradient(keys, old?.AlphaKeys ?? Array.Empty<GradientAlphaKey>(), old?.Mode ?? GradientMode.Blend);
        }
        if (m_rippleKeys == null)
            return;
        m_rippleKeys[0] = new GradientColorKey(water, 0f);
        m_rippleKeys[1] = new GradientColorKey(ripples, 0.5f);
        m_rippleKeys[2] = new GradientColorKey(water, 1f);
    }

    /// <summary>The colour keys every ripple system of this chunk shares, once made.</summary>
    GradientColorKey[]? m_rippleKeys;

    /// <summary>The height of the main platform's collider; 2 when it has none.</summary>
    public float GetColliderHeight()
    {
        if (!m_colLooked)
        {
            col = m_mainPlatform?.GetComponent<Collider>();
            m_colLooked = true;
        }
        return col != null ? ChunkGeometry.WorldHeight(col) : 2f;
    }

    /// <summary>A pickup placed over this chunk.</summary>
    public void AddPickup(Pickup pickup)
    {
        m_pickups ??= new List<Pickup>();
        m_pickups.Add(pickup);
    }

    /// <summary>The pickups placed over this chunk since it was spawned.</summary>
    public IReadOnlyList<Pickup> Pickups => (IReadOnlyList<Pickup>?)m_pickups ?? Array.Empty<Pickup>();

    /// <summary>Calls back when something enters the main platform's trigger or hits it.</summary>
    public void RegisterPlatformCollisionListener(Action<Collider> callback)
    {
        if (m_mainPlatform == null)
            return;
        m_mainPlatform.AddComponent<TriggerAction>().SetActionEnter(callback);
    }

    public void UnRegisterPlatformCollisionListeners()
    {
        if (m_mainPlatform == null)
            return;
        foreach (var listener in m_mainPlatform.GetComponents<TriggerAction>())
            listener.Destroy();
    }

    public ChunkType ChunkType => m_chunkType;
    public SceneObject? MainPlatform => m_mainPlatform;
    /// <summary>A chunk a run starts from: it counts as touched from its spawn on.</summary>
    public bool IsRespawnChunk { get => m_isRespawnChunk; set => m_isRespawnChunk = value; }
    public int Section => m_section;
    /// <summary>Touched in this run.</summary>
    public bool IsTouched => m_touched;
}

/// <summary>
/// One standard pillar standing in the water: the endless pillars, the checkpoints and the
/// challenge's start and end checkpoints. The moving pillar (<see cref="m_pillar"/>) sits at the
/// landing height above the chunk's root on the water line; it bobs, sinks when passed and shakes
/// as it goes.
/// </summary>
public class LevelChunkStandard : LevelChunkBase
{
    public const float BOB_AMPLITUDE = 2f;
    public const float CHECKPOINT_SINK_DEPTH = 10f;
    public const float MAJOR_CHECKPOINT_SINK_DEPTH = 11.5f;
    public const float RIPPLE_HIDE_SECONDS = 1.5f;
    public const float CUP_RELEASE_DEGREES = -35f;
    public const float BIG_CELEBRATION_ZONE_PROGRESS = 0.8f;
    public const float CLAP_DELAY = 0.5f;
    public const string MILESTONE_GAME_EFFECT = "pillarMilestoneGame";
    public const string MILESTONE_CHAR_EFFECT = "pillarMilestoneChar";

    public SpriteRenderer? m_center;
    public BoxCollider? m_centerTop;
    public BoxCollider? m_centerBase;
    public BoxCollider? m_challengeCheckpointTrigger;
    public Transform? m_left;
    public Transform? m_right;
    public SceneObject? m_pillar;
    public TextRenderer? m_score;
    public Transform? m_pillarSpawnPoint;
    public Transform? m_surfaceCenter;
    public SortingGroup? m_sortingGroup;
    public Transform? m_challengeCup;
    public Transform? m_challengeBuildingParent;

    protected float m_origRippleSize;
    protected float m_moveOffset;
    protected Building? m_building;
    protected bool m_sinking;
    protected Vector3 m_sunkPos;
    // Where the template put the spawn point on the pillar; every spawn puts it back there.
    Vector3? m_spawnPointRest;

    public void Init(ChunkType type)
    {
        Init();
        m_chunkType = type;
        if (m_challengeCup != null && m_challengeCup.SceneObject.GetComponent<TriggerStayAction>() == null)
            m_challengeCup.SceneObject.AddComponent<TriggerStayAction>();
    }

    public override void OnSpawn(int order, float rot, float yPos, int section, bool isRespawnChunk, float random, float width, bool useTheme)
    {
        base.OnSpawn(order, rot, yPos, section, isRespawnChunk, random, width, useTheme);
        if (m_pillar != null)
            Tweens.KillTweens(m_pillar);
        m_width = width;
        m_yPos = yPos;
        m_sinking = false;
        if (m_pillar != null)
        {
            m_pillar.Transform.LocalPosition = new Vector3(0f, yPos, 0f);
            m_pillar.Transform.LocalRotation = MathUtil.RotationZ(rot);
            m_pillar.SetActive(true);
        }
        ShowRipples();
        if (m_rippleParent != null)
        {
            if (World.Quality > 20)
            {
                m_rippleParent.SetActive(true);
                var p = m_rippleParent.Transform.LocalPosition;
                // Where the tilted pillar meets the water.
                m_rippleParent.Transform.LocalPosition = new Vector3(MathF.Tan(rot * MathUtil.Deg2Rad) * m_yPos, p.Y, p.Z);
            }
            else
            {
                m_rippleParent.SetActive(false);
            }
        }

        if (m_chunkType == ChunkType.TUTORIAL)
            return;
        if (m_chunkType == ChunkType.COLLECTION)
        {
            if (World.Themes is { } themes)
            {
                m_moveOffset = 0f;
                var collection = themes.Collection;
                SetColor(collection);
                if (collection != null)
                    SetRippleColor(collection.Water, collection.Ripples);
            }
            return;
        }

        if (m_score != null)
        {
            Tweens.KillTweens(m_score);
            m_score.SceneObject.SetActive(false);
        }
        SetWidth(width);
        if (m_pillarSpawnPoint != null && m_pillar != null)
        {
            m_spawnPointRest ??= m_pillarSpawnPoint.LocalPosition;
            if (m_pillarSpawnPoint.Parent == m_pillar.Transform)
                m_pillarSpawnPoint.LocalPosition = m_spawnPointRest.Value;
            else
                m_pillarSpawnPoint.Position = m_pillar.Transform.Position;
        }
        ResetCupForSpawn();

        switch (m_chunkType)
        {
            case ChunkType.CHECKPOINT:
            case ChunkType.MAJOR_CHECKPOINT_10:
            case ChunkType.MAJOR_CHECKPOINT_100:
                // Checkpoints stand still, whatever their manager chose.
                m_moveOffset = 0f;
                SpawnBuilding(section);
                break;
            case ChunkType.DEFAULT:
                m_moveOffset = random;
                break;
        }
    }

    void SpawnBuilding(int section)
    {
        DestroyBuilding();
        var themes = World.Themes;
        if (themes == null)
            return;
        var template = themes.GetBuilding(section, m_chunkType);
        if (template == null)
            return;
        var parent = World.OptionGameMode == GameMode.ENDLESS ? m_pillar?.Transform : m_challengeBuildingParent ?? m_pillar?.Transform;
        var obj = template.Instantiate(Scene, parent, active: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.SetActive(true);
        m_building = obj.GetComponent<Building>();
        if (m_building == null)
        {
            Log.Error($"Building template {template.Name} has no Building");
            obj.Destroy();
            return;
        }
        m_building.SetFlag(IsRespawnChunk);
        if (m_building.SectionText is { } text)
            text.Text = section.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (themes.GetCurrentTheme(LevelMode) is { } theme)
            m_building.SetColor(theme);
    }

    // The cup stands upright on every spawn, and only a challenge's checkpoints show it.
    void ResetCupForSpawn()
    {
        if (m_challengeCup == null)
            return;
        Tweens.KillTweens(m_challengeCup);
        m_challengeCup.LocalRotation = Quaternion.Identity;
        m_challengeCup.SceneObject.SetActive(LevelMode == GameMode.CHALLENGE);
        if (m_challengeCheckpointTrigger != null)
            m_challengeCheckpointTrigger.Enabled = false;
    }

    public override bool OnTouched(int startPillar)
    {
        int score = m_order - startPillar;
        if (score > 0 && m_score != null)
        {
            Tweens.KillTweens(m_score);
            SetScoreAlpha(1f);
            m_score.SceneObject.SetActive(true);
            m_score.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return base.OnTouched(startPillar);
    }

    /// <summary>Sizes the pillar's body, landing surface, end caps and ripples for a width.</summary>
    public void SetWidth(float width, bool endChallengeCheckpoint = false)
    {
        if (m_center != null)
            m_center.Size = new Vector2(width - 2.5f, 20f);
        if (m_centerTop != null)
        {
            m_centerTop.Size = new Vector2(width - 2f, 2f);
            // The top's picture spans the landing surface between the caps.
            if (m_centerTop.SceneObject.GetComponent<SpriteRenderer>() is { DrawMode: not SpriteDrawMode.Simple } top)
                top.Size = new Vector2(width - 2f, top.Size.Y);
        }
        float cap = width * 0.5f - 1f;
        if (m_left != null)
            m_left.LocalPosition = new Vector3(-cap, -1f, 0f);
        if (m_right != null)
            m_right.LocalPosition = new Vector3(cap, -1f, 0f);
        if (m_centerBase != null)
            m_centerBase.Size = new Vector2(width - 2.5f, 18f);
        m_origRippleSize = (width - 2f) * 0.1f + 0.4f;
        if (m_rippleParent != null)
            m_rippleParent.Transform.LocalScale = new Vector3(m_origRippleSize, 0.07f, 1f);
    }

    /// <summary>Where the egg, the player and pickups are placed.</summary>
    public virtual Vector3 GetPlayerSpawnPos() => m_pillarSpawnPoint?.Position ?? m_pillar?.Transform.Position ?? Transform.Position;

    public Transform? GetSpawnPoint() => m_pillarSpawnPoint;

    public Vector2 GetPlayerLandingPosition()
    {
        var p = m_pillar?.Transform.Position ?? Transform.Position;
        return new Vector2(p.X - 1f, p.Y - 1f);
    }

    /// <summary>The head reached this checkpoint: the pillar turns white, the flags go up and the crowd celebrates.</summary>
    public void HitCheckpoint(int checkpointNumber)
    {
        SetSpritesColor(Color.White);
        m_building?.RaiseFlag();
        switch (m_chunkType)
        {
            case ChunkType.MAJOR_CHECKPOINT_100:
                CelebrateBig();
                break;
            case ChunkType.MAJOR_CHECKPOINT_10:
                CelebrateSmall();
                break;
            case ChunkType.CHECKPOINT:
                float zone = World.Progress?.CurrentZoneProgress.ZoneProgress ?? 0f;
                if (zone >= BIG_CELEBRATION_ZONE_PROGRESS)
                    CelebrateBig();
                else
                    CelebrateSmall();
                break;
        }
    }

    void CelebrateBig()
    {
        SpawnEffect(MILESTONE_GAME_EFFECT);
        Sound.Play(SoundDefines.CHECKPOINT, 1f, 1f);
        Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
        Tweens.DelayedCall(CLAP_DELAY, () => Sound.Play(SoundDefines.CROWD_CLAP, 1f, 1f), target: this);
    }

    void CelebrateSmall()
    {
        SpawnEffect(MILESTONE_CHAR_EFFECT);
        Sound.Play(SoundDefines.CHECKPOINT, 1f, 1f);
        Sound.Play(SoundDefines.CROWD_CLAP, 1f, 1f);
    }

    void SpawnEffect(string name) =>
        World.Particles?.Spawn(name, m_pillar?.Transform.Position ?? Transform.Position);

    /// <summary>A passed pillar sinks into the water, shaking, and switches off when it is under.</summary>
    public void Sink()
    {
        if (m_pillar == null)
            return;
        float depth = m_chunkType switch
        {
            ChunkType.CHECKPOINT => CHECKPOINT_SINK_DEPTH,
            ChunkType.MAJOR_CHECKPOINT_10 or ChunkType.MAJOR_CHECKPOINT_100 => MAJOR_CHECKPOINT_SINK_DEPTH,
            _ => 0f,
        };
        float time = (depth + m_yPos) * 0.5f;
        var pillar = m_pillar;
        Tweens.MoveLocalAxis(pillar.Transform, 1, -(depth + 1f), time)
            .SetEase(Ease.InSine)
            .OnComplete(() => pillar.SetActive(false));
        Tweens.DelayedCall(time - RIPPLE_HIDE_SECONDS, HideRipple, target: this);
        Tweens.MoveLocalAxis(pillar.Transform, 0, pillar.Transform.LocalPosition.X - 0.3f, 0.1f).SetLoops(40, LoopType.Yoyo);
        m_sinking = true;
    }

    /// <summary>Bobbing: the pillar's body is carried up and down, so it carries what rests on it.</summary>
    protected override void OnPhysicsStep()
    {
        if (m_sinking || m_moveOffset <= 0f || m_rigidBody == null)
            return;
        var root = Transform.Position;
        m_rigidBody.MovePosition(new Vector2(root.X, root.Y + m_yPos + BOB_AMPLITUDE * MathF.Sin(EngineTime + m_moveOffset)));
    }

    /// <summary>The pillar's local position in its bob now.</summary>
    public Vector3 GetMovingPos() => new(0f, m_yPos + BOB_AMPLITUDE * MathF.Sin(EngineTime + m_moveOffset), 0f);

    /// <summary>The pillar stops bobbing and glides back to its resting height.</summary>
    public void StopMovement()
    {
        if (m_moveOffset == 0f)
            return;
        m_moveOffset = 0f;
        if (m_pillar != null)
            Tweens.MoveLocalAxis(m_pillar.Transform, 1, m_yPos, 0.5f).SetEase(Ease.InOutCubic);
    }

    /// <summary>Brings a sunk pillar back up and makes it untouched again (the endless reset).</summary>
    public void ResetChunk()
    {
        Tweens.KillTweens(SceneObject);
        if (m_pillar != null)
            Tweens.KillTweens(m_pillar);
        if (m_score != null)
            Tweens.KillTweens(m_score);
        m_sinking = true;
        m_touched = IsRespawnChunk;
        m_pillar?.SetActive(true);
        ShowRipples();
        if (!IsRespawnChunk)
        {
            m_score?.SceneObject.SetActive(false);
            SetColor(null);
        }
        if (m_pillar == null)
        {
            m_sinking = false;
            return;
        }
        var pillar = m_pillar.Transform;
        if (IsMoving)
        {
            m_sunkPos = pillar.LocalPosition;
            Tweens.Float(m_pillar, 0f, 1f, 0.5f, Unsink).SetEase(Ease.OutCubic).OnComplete(() => m_sinking = false);
        }
        else
        {
            Tweens.MoveLocalAxis(pillar, 1, m_yPos, 0.5f).SetEase(Ease.OutCubic).OnComplete(() => m_sinking = false);
            Tweens.MoveLocalAxis(pillar, 0, 0f, 0.5f).SetEase(Ease.OutCubic);
        }
    }

    /// <summary>Part of the way from where the pillar sank to where its bob is now.</summary>
    public void Unsink(float progress)
    {
        if (m_pillar == null)
            return;
        m_pillar.Transform.LocalPosition = m_sunkPos + Math.Clamp(progress, 0f, 1f) * (GetMovingPos() - m_sunkPos);
    }

    public bool IsSunk() => m_pillar != null && !m_pillar.ActiveSelf;

    /// <summary>The chunk glides to a new place (and a plain pillar to a new width), with its pickups.</summary>
    public void SetToNaturalState(float xPos, float width)
    {
        Tweens.MoveAxis(Transform, 0, xPos, 1f).SetEase(Ease.InOutCubic);
        if (m_chunkType == ChunkType.DEFAULT)
        {
            Tweens.Float(SceneObject, m_width, width, 1f, w => SetWidth(w));
            m_width = width;
        }
        if (m_pickups == null)
            return;
        foreach (var pickup in m_pickups)
        {
            if (pickup != null && pickup.IsLive)
                Tweens.MoveAxis(pickup.Transform, 0, xPos, 1f);
        }
    }

    public void ShowRipples()
    {
        if (m_rippleParent == null)
            return;
        Tweens.KillTweens(m_rippleParent);
        m_rippleParent.SetActive(true);
        if (m_chunkType is not (ChunkType.TUTORIAL or ChunkType.COLLECTION))
        {
            var s = m_rippleParent.Transform.LocalScale;
            m_rippleParent.Transform.LocalScale = new Vector3(m_origRippleSize, s.Y, s.Z);
        }
        foreach (var ripple in m_ripples)
            ripple?.Play();
    }

    /// <summary>The ripples stop and draw in, then go.</summary>
    public void HideRipple()
    {
        if (m_rippleParent == null || !m_rippleParent.ActiveSelf)
            return;
        foreach (var ripple in m_ripples)
            ripple?.Stop();
        Tweens.ScaleAxis(m_rippleParent.Transform, 0, 0.4f, RIPPLE_HIDE_SECONDS)
            .SetEase(Ease.InBack, 2f)
            .OnComplete(TurnOffRippes);
    }

    public void TurnOffRippes()
    {
        foreach (var ripple in m_ripples)
            ripple?.Clear();
        m_rippleParent?.SetActive(false);
    }

    /// <summary>A shown score number fades out.</summary>
    public void FadeScore()
    {
        if (m_score == null || !m_score.SceneObject.ActiveSelf)
            return;
        Tweens.Float(m_score, 1f, 0f, 0.5f, SetScoreAlpha);
    }

    public void SetScoreAlpha(float alpha)
    {
        if (m_score != null)
            m_score.Color = m_score.Color.WithAlpha(alpha);
    }

    public void SetSortingGroup(int order)
    {
        if (m_sortingGroup != null)
            m_sortingGroup.SortingOrder = order;
    }

    public void DestroyBuilding()
    {
        if (m_building == null)
            return;
        if (!m_building.IsDestroyed)
            m_building.SceneObject.Destroy();
        m_building = null;
    }

    /// <summary>The tutorial's pillar shows no checkpoint building.</summary>
    public void HideCheckpointForTutorial() => m_building?.SceneObject.SetActive(false);

    /// <summary>
    /// Switches the end checkpoint's rest test on (with the callback for every physics step something
    /// stays in the cup's trigger) or off.
    /// </summary>
    public void SetChallengeTrigger(bool state, Action<Collider>? callback)
    {
        if (m_challengeCheckpointTrigger != null)
            m_challengeCheckpointTrigger.Enabled = state;
        m_challengeCup?.SceneObject.GetComponent<TriggerStayAction>()?.SetActionStay(state ? callback : null);
    }

    /// <summary>The cup tips away, letting the head go.</summary>
    public void ReleaseFromCup()
    {
        if (m_challengeCup == null)
            return;
        Tweens.KillTweens(m_challengeCup);
        Tweens.RotateLocalAxis(m_challengeCup, 2, CUP_RELEASE_DEGREES, 1f).SetEase(Ease.InOutSine);
    }

    /// <summary>The cup stands up again (the head died).</summary>
    public void ResetCup()
    {
        if (m_challengeCup == null)
            return;
        Tweens.KillTweens(m_challengeCup);
        Tweens.RotateLocalAxis(m_challengeCup, 2, 0f, 0.5f);
    }

    public Transform? SurfaceCenter => m_surfaceCenter;
    public Building? Building => m_building;
    /// <summary>The pillar bobs (its phase is above 0).</summary>
    public bool IsMoving => m_moveOffset > 0f;
    /// <summary>The bobbing phase in radians; 0 for a pillar that stands still.</summary>
    public float MoveOffset => m_moveOffset;
    /// <summary>A sink or reset is under way; bobbing waits.</summary>
    public bool IsSinking => m_sinking;
    /// <summary>The ripple width for the current pillar width.</summary>
    public float OrigRippleSize => m_origRippleSize;
    public Vector3 ScorePosition => m_score?.Transform.Position ?? Transform.Position;
    public SceneObject? Pillar => m_pillar;
}

/// <summary>The pillar at home, whose spawn point is its own start position.</summary>
public sealed class LevelChunkHome : LevelChunkStandard
{
    public Transform? m_startPos;

    public override Vector3 GetPlayerSpawnPos() => m_startPos?.Position ?? base.GetPlayerSpawnPos();
}

/// <summary>A challenge prop that is a bomb: it is made whole again when the attempt is retried.</summary>
public interface IChallengeBomb
{
    void ResetBomb();
}

/// <summary>A challenge prop that is a boat: its motor stops when the attempt is retried.</summary>
public interface IChallengeBoat
{
    void SwitchMotorOff();
}

/// <summary>
/// A hand-made challenge chunk with physical props: the props (the root's direct children with a
/// dynamic body) are frozen while the chunk rises into place, and put back where they began when
/// the attempt is retried.
/// </summary>
public class LevelChunkChallenge : LevelChunkBase
{
    public const string BOMB_NAME = "Bomb";
    public const string BOAT_TAG = "Boat";

    public readonly List<Body> physicsObjects = new();
    public readonly List<Vector3> startPosPhysicsObjects = new();
    public readonly List<Quaternion> startRotPhysicsObjects = new();
    protected float m_randomHeight;

    public void Init(float randomHeight)
    {
        Init();
        m_randomHeight = randomHeight;
        m_chunkType = ChunkType.CHALLENGE;
        physicsObjects.Clear();
        startPosPhysicsObjects.Clear();
        startRotPhysicsObjects.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<Body>() is { Type: BodyType.Dynamic } body)
                physicsObjects.Add(body);
        }
        foreach (var body in physicsObjects)
        {
            startPosPhysicsObjects.Add(body.Transform.LocalPosition);
            startRotPhysicsObjects.Add(body.Transform.Rotation);
        }
    }

    public float GetRandomHeight() => m_randomHeight;

    public override void OnSpawn(int order, float rot, float yPos, int section, bool isRespawnChunk, float random, float width, bool useTheme)
    {
        base.OnSpawn(order, rot, yPos, section, isRespawnChunk, random, width, useTheme);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, yPos, p.Z);
    }

    /// <summary>Frozen props are kinematic: they hold still while the chunk moves.</summary>
    public void TogglePhysicsObjectsFrozen(bool frozen)
    {
        foreach (var body in physicsObjects)
            body.Type = frozen ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Every prop goes back where it began, at rest; bombs are made whole and boats' motors stop.</summary>
    public void ResetPhysicsObjects()
    {
        for (int i = 0; i < physicsObjects.Count; i++)
        {
            var body = physicsObjects[i];
            body.Transform.LocalPosition = startPosPhysicsObjects[i];
            body.Transform.Rotation = startRotPhysicsObjects[i];
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            var obj = body.SceneObject;
            if (obj.Name.Contains(BOMB_NAME, StringComparison.Ordinal))
                obj.GetComponent<IChallengeBomb>()?.ResetBomb();
            if (obj.CompareTag(BOAT_TAG))
                obj.GetComponent<IChallengeBoat>()?.SwitchMotorOff();
        }
    }

    /// <summary>The width of the first picture under the main platform; 0 (and an error line) without one.</summary>
    public override float GetWidth()
    {
        var renderer = m_mainPlatform?.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer != null && ChunkGeometry.TryWorldWidth(renderer, out float width))
            return width;
        Log.Error($"Challenge chunk {Name} has no picture under its main platform to measure its width");
        return 0f;
    }
}

/// <summary>An engine component that marks a chunk's moving part; it has no behaviour.</summary>
public sealed class LevelMovement : Component
{
}

/// <summary>World extents of colliders and pictures, as the chunks measure them.</summary>
static class ChunkGeometry
{
    /// <summary>The height of the collider's world bounds.</summary>
    public static float WorldHeight(Collider collider)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
            {
                var half = box.Size * 0.5f;
                return Extent(t, box.Offset, [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)]).Y;
            }
            case CircleCollider circle:
                return 2f * circle.Radius * MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Y));
            case PolygonCollider polygon when polygon.Points.Count > 0:
                return Extent(t, polygon.Offset, polygon.Points).Y;
            default:
                return 0f;
        }
    }

    /// <summary>The width of the renderer's world bounds, for the kinds that know their rectangle.</summary>
    public static bool TryWorldWidth(Renderer renderer, out float width)
    {
        width = 0f;
        Vector2 min, max;
        switch (renderer)
        {
            case SpriteRenderer sprite when sprite.TryGetLocalRect(out min, out max):
                break;
            case QuadMeshRenderer quad:
                max = quad.Size * 0.5f;
                min = -max;
                break;
            default:
                return false;
        }
        width = Extent(renderer.Transform, Vector2.Zero, [min, new(max.X, min.Y), max, new(min.X, max.Y)]).X;
        return true;
    }

    static Vector2 Extent(Transform t, Vector2 offset, IReadOnlyList<Vector2> points)
    {
        var matrix = t.LocalToWorldMatrix;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var w = Vector3.Transform(new Vector3(p + offset, 0f), matrix);
            lo = Vector2.Min(lo, new Vector2(w.X, w.Y));
            hi = Vector2.Max(hi, new Vector2(w.X, w.Y));
        }
        return hi - lo;
    }
}
