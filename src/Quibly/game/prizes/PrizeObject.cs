using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The common base of the physical prizes (and of the egg): a body with its first child collider, a
/// backing sprite, a glow, a sorting group, the prize record it stands for, and a contact sound that
/// plays for hard knocks near the camera.
/// </summary>
public abstract class PrizeObject : Component
{
    /// <summary>A contact must push harder than this to be heard.</summary>
    public const float IMPACT_THRESHOLD = 10f;
    /// <summary>The push that plays at full volume.</summary>
    public const float IMPACT_FULL_VOLUME = 50f;
    /// <summary>Beyond this distance from the camera a contact is silent.</summary>
    public const float IMPACT_HEARING_DISTANCE = 50f;
    public const float IMPACT_PITCH_MIN = 0.6f;
    public const float IMPACT_PITCH_MAX = 1.4f;

    public Body? m_rigidbody;
    public SpriteRenderer? m_backing;
    public SpriteRenderer? m_glow;
    public SortingGroup? m_sortingGroup;
    public string m_impactSound = "";

    protected PrizeManager.PrizeStateData.PrizeRecord? m_prize;
    protected InventoryBase.CatalogItemDefinition? m_item;
    /// <summary>The prize bird carrying this prize, or none.</summary>
    protected Component? m_parent;
    protected Collider? m_collider;
    protected bool m_soundEnabled;

    /// <summary>Where the camera is, for the contact sound's distance (the scene's main camera by default).</summary>
    public Func<Vector3?>? CameraPosition { get; set; }

    /// <summary>Sets the prize up for its bird, or for none: the glow hidden, the collider found, the contact sound on.</summary>
    public virtual void Init(Component? prizeMachine = null)
    {
        if (m_glow != null)
            m_glow.Enabled = false;
        m_collider = SceneObject.GetComponentInChildren<Collider>(includeInactive: true);
        m_parent = prizeMachine;
        m_soundEnabled = true;
    }

    public PrizeManager.PrizeStateData.PrizeRecord? GetPrize() => m_prize;
    public InventoryBase.CatalogItemDefinition? GetItem() => m_item;
    public Body? GetBody2D() => m_rigidbody;
    public Transform GetTransform() => Transform;
    public Vector2 GetPosition() => new(Transform.Position.X, Transform.Position.Y);
    public Component? Parent => m_parent;
    public bool SoundEnabled => m_soundEnabled;

    public void SetPhysicsEnabled(bool enabled)
    {
        if (m_rigidbody != null)
            m_rigidbody.Simulated = enabled;
        if (m_collider != null)
            m_collider.Enabled = enabled;
    }

    public void SetSortingOrder(int order)
    {
        if (m_sortingGroup != null)
            m_sortingGroup.SortingOrder = order;
    }

    public void SetSoundEnabled(bool enabled) => m_soundEnabled = enabled;

    public new void Destroy() => SceneObject.Destroy();

    /// <summary>The burst named after the prize's item id, at the prize.</summary>
    public void ApplyItemEffects()
    {
        if (m_prize?.prize is { } definition)
            Game.Particles?.Spawn(definition.itemId + ParticleNames.EXPLODE_SUFFIX, Transform.Position);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!m_soundEnabled || contact.PointCount == 0)
            return;
        var camera = CameraPosition != null ? CameraPosition() : SceneCamera.Find(Scene)?.Transform.Position;
        float distance = camera is { } c ? Vector3.Distance(c, Transform.Position) : 0f;
        if (ImpactVolume(contact.GetPoint(0).NormalImpulse, distance) is { } volume && m_impactSound.Length > 0)
            Sound.Play(m_impactSound, volume, EngineRandom.Range(IMPACT_PITCH_MIN, IMPACT_PITCH_MAX));
    }

    /// <summary>
    /// The contact sound's volume for a push and a distance from the camera, or none when the push is
    /// not above the threshold or the prize is out of hearing.
    /// </summary>
    public static float? ImpactVolume(float normalImpulse, float distanceToCamera)
    {
        if (normalImpulse <= IMPACT_THRESHOLD)
            return null;
        float volume = MathF.Min(normalImpulse / IMPACT_FULL_VOLUME, 1f) * distanceToCamera.Map(0f, IMPACT_HEARING_DISTANCE, 1f, 0f);
        return volume > 0f ? volume : null;
    }
}
