using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The template a pickup is spawned with: its kind and its flip-book frames, named in design data
/// and looked up in the sprite library when the template is set up.
/// </summary>
public sealed class PickupTemplate : EntityTemplateBase
{
    public Pickup.PickupType pickupType;
    /// <summary>The names of the flip-book's frames, in order.</summary>
    public string[] m_sprites = Array.Empty<string>();

    readonly List<Sprite> m_resolved = new();

    public Pickup.PickupType Type => pickupType;
    /// <summary>The frames found in the sprite library; a name it lacks is left out with an error line.</summary>
    public IReadOnlyList<Sprite> Sprites => m_resolved;

    public override void Init()
    {
        base.Init();
        m_resolved.Clear();
        var library = SpriteLibrary.For(Scene);
        foreach (var name in m_sprites)
        {
            if (library.Contains(name) && library.Get(name) is { } sprite)
                m_resolved.Add(sprite);
            else
                Log.Error("PickupTemplate " + m_name + ": no sprite '" + Log.OneLine(name) + "'");
        }
        if (m_resolved.Count == 0)
            Log.Error("PickupTemplate " + m_name + " has no sprites to show");
    }
}

/// <summary>
/// A thing the head collects in a run; what it is decides what the current state does with it. The
/// visible part bobs and flips through its frames; a collected pickup hides it and waits, still
/// spawned, until the chunk manager culls it.
/// </summary>
public sealed class Pickup : EntityTemplated<PickupTemplate>, ICollectablePickup
{
    public enum PickupType
    {
        SOFT_CURRENCY = 0,
        THEME_CHANGE = 1,
    }

    public const string SOFT_CURRENCY = "softCurrency";
    public const string PICKUP_PRIZE = "pickupPrize";
    public const string PICKUP_THEME = "pickupTheme";
    public const string COLLECT_PARTICLE_SMALL = "pickupCollectSmall";
    public const string COLLECT_PARTICLE = "pickupCollect";
    public const float PRIZE_SPIN_SPEED = 500f;
    const float BOB_SPEED = 3f;
    const float BOB_HEIGHT = 0.4f;
    const float DISAPPEAR_TIME = 0.5f;

    // ---- design fields (set by the pickup's template) ----
    public Transform? m_holder;
    public SpriteRenderer? m_spriteRenderer;
    public AnimationRotate? m_rotator;
    public SceneObject[] m_effects = Array.Empty<SceneObject>();
    public Collider? m_collider;

    bool m_isCollected;
    int m_currentSprite;
    int m_frameCounter;

    public int CurrentSprite => m_currentSprite;
    public bool IsLive => IsSpawned;
    public bool IsCollected() => m_isCollected;
    public PickupType GetPickupType() => m_template?.Type ?? PickupType.SOFT_CURRENCY;

    public override bool InitTemplate()
    {
        var template = m_template!;
        TweenManager.Of(Scene).KillTweens(Transform);
        if (m_collider != null)
            m_collider.Enabled = true;
        Transform.LocalScale = template.Transform.LocalScale;

        m_currentSprite = 0;
        m_frameCounter = 0;
        if (m_spriteRenderer != null)
            m_spriteRenderer.Sprite = template.Sprites.Count > 0 ? template.Sprites[0] : null;
        m_holder?.SceneObject.SetActive(true);
        m_isCollected = false;

        bool showEffects = template.Id != SOFT_CURRENCY;
        foreach (var effect in m_effects)
            effect.SetActive(showEffects);

        switch (template.Id)
        {
            case SOFT_CURRENCY:
                if (m_holder != null)
                    m_holder.LocalRotation = Quaternion.Identity;
                if (m_rotator != null)
                    m_rotator.Enabled = false;
                break;
            case PICKUP_PRIZE:
            case PICKUP_THEME:
                if (m_rotator != null)
                {
                    m_rotator.SetRotationSpeed(PRIZE_SPIN_SPEED);
                    m_rotator.Enabled = true;
                }
                break;
        }
        return true;
    }

    protected override void OnUpdate()
    {
        if (m_holder != null)
            m_holder.LocalPosition = new Vector3(0f, MathF.Sin(BOB_SPEED * (float)Time.Time) * BOB_HEIGHT, 0f);

        // The frames turn every second frame drawn.
        if (m_frameCounter <= 0)
        {
            m_frameCounter = 1;
            return;
        }
        m_frameCounter = 0;
        var sprites = m_template?.Sprites;
        if (sprites == null || sprites.Count == 0)
            return;
        m_currentSprite = (m_currentSprite + 1) % sprites.Count;
        if (m_spriteRenderer != null)
            m_spriteRenderer.Sprite = sprites[m_currentSprite];
    }

    /// <summary>
    /// The head took it: the visible part goes, the effect and sound of its kind play and its kind
    /// goes to the game. A pickup that is not spawned, or already taken, is left as it is.
    /// </summary>
    public void OnCollect()
    {
        if (!IsSpawned || m_isCollected)
            return;
        m_holder?.SceneObject.SetActive(false);
        var at = m_holder?.Position ?? Transform.Position;
        var services = WorldServices.Of(Scene);
        switch (m_template?.Id)
        {
            case SOFT_CURRENCY:
                services.Particles?.Spawn(COLLECT_PARTICLE_SMALL, at);
                Sound.Play(SoundDefines.PICKUP_COLLECT, 1f, 1f);
                break;
            case PICKUP_PRIZE:
            case PICKUP_THEME:
                services.Particles?.Spawn(COLLECT_PARTICLE, at);
                Sound.Play(SoundDefines.PRIZE_MACHINE_PICKUP_COLLECT, 1f, 1f);
                break;
        }
        services.CollectPickup(GetPickupType());
        m_isCollected = true;
    }

    /// <summary>Shrinks away in half a second, then goes back to its pool.</summary>
    public void Disappear()
    {
        if (m_collider != null)
            m_collider.Enabled = false;
        int generation = SpawnGeneration;
        TweenManager.Of(Scene).Scale(Transform, Vector3.Zero, DISAPPEAR_TIME).OnComplete(() =>
        {
            if (IsSpawnedAs(generation))
                Despawn();
        });
    }
}

/// <summary>A plain sprite entity's template: its sprite and the colours it may be tinted.</summary>
public sealed class TemplateEnt : EntityTemplateBase
{
    public Sprite? m_sprite;
    public int m_score = 5;
    public Gradient m_colours = Gradient.Between(Color.White, Color.White);

    /// <summary>A colour from the gradient at a random point.</summary>
    public Color GetColour() => m_colours.Evaluate(WorldServices.Of(Scene).RandomValue());
}

/// <summary>A sprite entity set up from a <see cref="TemplateEnt"/>: its sprite, a random size and tint.</summary>
public sealed class EntTemplated : EntityTemplated<TemplateEnt>
{
    public SpriteRenderer? m_spriteRenderer;

    public override bool InitTemplate()
    {
        var template = m_template!;
        if (m_spriteRenderer != null)
            m_spriteRenderer.Sprite = template.m_sprite;
        Transform.LocalScale = template.Transform.LocalScale * (1f + 2f * WorldServices.Of(Scene).RandomValue());
        if (m_spriteRenderer != null)
            m_spriteRenderer.Color = template.GetColour();
        return true;
    }

    public override void UpdateEntity()
    {
        if (IsSpawned)
            base.UpdateEntity();
    }

    public void OnTapped() { }
}
