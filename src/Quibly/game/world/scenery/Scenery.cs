using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// One piece of background scenery: a silhouette standing in a depth slot behind the pillars, on
/// the water line or up in the air. Its sprites share the level's scenery material (the theme's
/// colour shifts and the fog by depth), its waves run while it is in the world, and its eyes, if
/// it has any, watch the head.
/// </summary>
public sealed class Scenery : Component
{
    public enum PlacementType
    {
        GROUND = 0,
        AIR = 1,
    }

    public const string NO_SORTING_GROUP = "Need to assign sorting layer on Scenery: ";

    // Set by the piece's template.
    public PlacementType m_placement;
    public SortingGroup? m_sortingGroup;
    /// <summary>The piece's extent in its own units, before the depth's scale.</summary>
    public Bounds m_bounds;

    SpriteRenderer[] m_spriteRenderers = Array.Empty<SpriteRenderer>();
    SceneryAnimationPeriodicComponent[] m_periodicAnims = Array.Empty<SceneryAnimationPeriodicComponent>();
    readonly List<CharacterEye> m_eyes = new();
    // Each eye's reach in the piece's own units; the world reach follows the piece's scale.
    float[] m_eyeReach = Array.Empty<float>();
    int m_zSlot;
    float m_cullPos;
    bool m_deleteOnDespawn;

    public int ZSlot => m_zSlot;
    public PlacementType Placement => m_placement;
    public Bounds Bounds => m_bounds;
    public float CullPos { get => m_cullPos; set => m_cullPos = value; }
    public bool DeleteOnDespawn => m_deleteOnDespawn;
    public IReadOnlyList<CharacterEye> Eyes => m_eyes;
    public IReadOnlyList<SceneryAnimationPeriodicComponent> PeriodicAnims => m_periodicAnims;

    /// <summary>Shares <paramref name="material"/>, expands copy chains, finds waves and eyes, and waits in the pool inactive.</summary>
    public void Init(Material? material)
    {
        foreach (var proc in SceneObject.GetComponentsInChildren<ProcAnimBase>(includeInactive: true))
            proc.Expand();
        m_spriteRenderers = SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var r in m_spriteRenderers)
            r.Material = material;
        m_periodicAnims = SceneObject.GetComponentsInChildren<SceneryAnimationPeriodicComponent>(includeInactive: true);
        m_eyes.Clear();
        m_eyes.AddRange(SceneObject.GetComponentsInChildren<CharacterEye>(includeInactive: true));
        m_eyeReach = new float[m_eyes.Count];
        for (int i = 0; i < m_eyes.Count; i++)
        {
            m_eyeReach[i] = m_eyes[i].m_moveRadius;
            m_eyes[i].Init(null);
        }
        m_deleteOnDespawn = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Stands the piece in <paramref name="zSlot"/> (also its draw order), to be culled once the camera passes its x minus <paramref name="cullOffset"/>.</summary>
    public void Spawn(int zSlot, float cullOffset)
    {
        SceneObject.SetActive(true);
        m_zSlot = zSlot;
        m_cullPos = Transform.Position.X - cullOffset;
        if (m_sortingGroup != null)
            m_sortingGroup.SortingOrder = zSlot;
        for (int i = 0; i < m_eyes.Count; i++)
            m_eyes[i].m_moveRadius = m_eyeReach[i] * MathF.Abs(m_eyes[i].Transform.LossyScale.X);
        foreach (var anim in m_periodicAnims)
            anim.StartAnim();
    }

    public void Despawn()
    {
        SceneObject.SetActive(false);
        foreach (var anim in m_periodicAnims)
            anim.StopAnim();
    }

    /// <summary>The eyes watch the head (on the water line's plane), or wander without one.</summary>
    public void UpdateScenery()
    {
        if (m_eyes.Count == 0)
            return;
        var player = WorldServices.Of(Scene).Player;
        Vector3? target = null;
        if (player != null && !player.IsDestroyed)
        {
            var p = player.Transform.Position;
            target = new Vector3(p.X, p.Y, 0f);
        }
        foreach (var eye in m_eyes)
            eye.UpdateEye(target);
    }

    public void SetDeleteOnDespawn() => m_deleteOnDespawn = true;

    /// <summary>A template check: a piece without a sorting group draws in its renderers' own order.</summary>
    public bool Validate()
    {
        if (m_sortingGroup != null)
            return true;
        Log.Error(NO_SORTING_GROUP + Name);
        return false;
    }
}

/// <summary>A part of a scenery piece that builds more of itself the first time the piece is made.</summary>
public abstract class ProcAnimBase : Component
{
    protected readonly List<SceneObject> m_addedObjects = new();
    protected bool m_hasExpanded;

    public bool HasExpanded => m_hasExpanded;
    public IReadOnlyList<SceneObject> AddedObjects => m_addedObjects;

    public void Expand()
    {
        m_hasExpanded = true;
        InternalExpand();
    }

    /// <summary>Takes away what the expansion made: hidden at once, gone at the end of the frame.</summary>
    public void ClearDuplicates()
    {
        foreach (var o in m_addedObjects)
        {
            if (o.IsDestroyed || o.IsDestroying)
                continue;
            o.SetActive(false);
            o.Destroy();
        }
        m_addedObjects.Clear();
        m_hasExpanded = false;
    }

    protected abstract void InternalExpand();
}

/// <summary>
/// A chain of copies of a source template: at equal steps along <see cref="m_offsetPos"/> (or each
/// one step on from the one before, parented to it), each turned by <see cref="m_offsetRot"/>'s x
/// degrees, their waves <see cref="m_periodOffset"/> periods apart, so a wave runs down the chain.
/// </summary>
public sealed class ProcAnimExtrude : ProcAnimBase
{
    public int m_duplicateCount = 5;
    public Vector2 m_offsetPos;
    /// <summary>Its x is the turn of each copy in degrees.</summary>
    public Vector2 m_offsetRot;
    public float m_periodOffset;
    /// <summary>What each copy is built from.</summary>
    public ObjectTemplate? m_sourceTemplate;
    public bool m_parentToPrev;

    protected override void InternalExpand()
    {
        if (m_sourceTemplate == null)
            return;
        var pos = Vector2.Zero;
        float phase = 0f;
        SceneObject? prev = null;
        SceneObject? first = null;
        for (int i = 0; i < m_duplicateCount; i++)
        {
            // The first copy stands alone until the chain is built, then hangs under this object.
            var parent = m_parentToPrev ? prev?.Transform : Transform;
            var copy = m_sourceTemplate.Instantiate(Scene, parent, active: false);
            // Each copy's waves start a step further through their period than the one before.
            copy.GetComponent<SceneryAnimationPeriodicComponent>()?.SetPeriodOffset(phase);
            var local = m_parentToPrev ? m_offsetPos : pos;
            copy.Transform.LocalPosition = new Vector3(local, copy.Transform.LocalPosition.Z);
            copy.Transform.LocalEulerAngles = copy.Transform.LocalEulerAngles with { Z = m_offsetRot.X };
            copy.SetActive(true);
            m_addedObjects.Add(copy);
            first ??= copy;
            phase += m_periodOffset;
            pos += m_offsetPos;
            prev = copy;
        }
        first?.Transform.SetParent(Transform, keepWorldPlacement: false);
    }
}
