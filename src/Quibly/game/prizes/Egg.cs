using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// A head in its egg. On the home screen it is the game egg on the start pillar, from which the next
/// run's head hatches: it drops in with dust puffs, shows the run's powerup, cracks and sparkles when
/// the head is new. In the head bird's drum it is a prize like the others.
/// </summary>
public sealed class Egg : PrizeObject
{
    public const string EGG_PREFAB_PATH = "egg";
    /// <summary>The egg is this much bigger than the head inside it.</summary>
    public const float SCALE_ADD = 0.2f;
    /// <summary>The drop starts this far above where the egg rests.</summary>
    public const float DROP_HEIGHT = 2f;
    public const float DROP_SCALE_TIME = 0.5f;
    public const float DROP_TIME = 1f;
    public const float BIGGER_SCALE = 2f;
    public const float BIGGER_TIME = 1f;
    public const float BIGGER_OVERSHOOT = 2f;
    public const float BIGGER_HATCH_PITCH = 0.75f;
    public const float BIGGER_IMPACT_VOLUME = 0.5f;
    public const string CRACK_PARTICLE = "eggCrack";
    public static readonly Color TINT_DARKEST = new(0.95f, 0.8f, 0.7f, 1f);

    /// <summary>The sparkles of a new head (optional).</summary>
    public SceneObject? m_newEffects;
    /// <summary>The cracks, in the order they appear (optional).</summary>
    public SceneObject[] m_cracks = Array.Empty<SceneObject>();

    EntityParticle? m_powerupParticlePersistent;
    int m_powerupParticleGeneration;
    float m_scale = 1f;
    string? m_powerup;
    readonly Dictionary<string, float> m_headScales = new(StringComparer.Ordinal);

    /// <summary>A head's own scale by its id; the head template's by default.</summary>
    public Func<string, float>? HeadScale { get; set; }

    public float Scale => m_scale;
    public string? Powerup => m_powerup;
    public EntityParticle? PowerupParticle => m_powerupParticlePersistent;
    public bool IsPrize() => m_prize != null;
    public void SetNotPrize() => m_prize = null;

    /// <summary>Makes the egg from its template at the position, unrotated; none (one error line) without the template.</summary>
    public static Egg? InstantiateEgg(Scene scene, Vector3 position)
    {
        var egg = scene.Resources.LoadTemplate(EGG_PREFAB_PATH)?.Instantiate<Egg>(scene, null, position);
        if (egg == null)
            Log.Error("Egg: no template '" + EGG_PREFAB_PATH + "'");
        return egg;
    }

    /// <summary>A prize egg in a bird's drum, standing for the record's head.</summary>
    public void InitPrizeEgg(Component? prizeMachine, PrizeManager.PrizeStateData.PrizeRecord record)
    {
        Init(prizeMachine);
        CommonInit();
        m_prize = record;
        m_item = Game.Inventory?.GetCatalogItemById(record.prize?.itemId);
        SetSortingOrder(1);
        if (m_rigidbody != null)
            m_rigidbody.Type = BodyType.Dynamic;
        m_impactSound = SoundDefines.EGG_IMPACT;
    }

    /// <summary>The egg on the start pillar for the next run's head: a random warm tint, and the head's size plus a little.</summary>
    public void InitGameEgg(InventoryBase.CatalogItemDefinition? head)
    {
        Init();
        CommonInit();
        m_item = head;
        if (m_backing != null)
            m_backing.Color = Color.Lerp(Color.White, TINT_DARKEST, EngineRandom.Value);
        m_scale = (head != null ? ScaleOfHead(head.Id) : 1f) + SCALE_ADD;
        Transform.LocalScale = new Vector3(m_scale);
    }

    void CommonInit()
    {
        DespawnPowerupParticle();
        m_powerup = null;
        ShowNewEffects(false);
        ShowCracks(0f);
    }

    float ScaleOfHead(string id)
    {
        if (HeadScale != null)
            return HeadScale(id);
        if (m_headScales.TryGetValue(id, out float known))
            return known;
        // The scale is the head template's own: made once, inactive, read and thrown away.
        float scale = 1f;
        var template = Game.LoadPlayerTemplate(Scene.Resources, id);
        if (template != null)
        {
            var made = template.Instantiate(Scene, null, null, active: false);
            if (made.GetComponent<Player>() is { } player)
                scale = player.m_scale;
            made.Destroy();
        }
        m_headScales[id] = scale;
        return scale;
    }

    /// <summary>Crack i of n shows once the progress, stretched from 0..1 to -0.2..1.1, passes i / n.</summary>
    public void ShowCracks(float progress)
    {
        int n = m_cracks.Length;
        if (n == 0)
            return;
        float stretched = progress.Map(0f, 1f, -0.2f, 1.1f);
        for (int i = 0; i < n; i++)
            m_cracks[i]?.SetActive(stretched > (float)i / n);
    }

    public void ShowNewEffects(bool show) => m_newEffects?.SetActive(show);

    /// <summary>The drop onto the start pillar: it grows as it falls, bounces to rest on the target, and puffs dust.</summary>
    public IEnumerator<Wait> AppearOnHomeScreen(Vector3 target)
    {
        if (m_rigidbody != null)
        {
            m_rigidbody.Type = BodyType.Kinematic;
            m_rigidbody.Simulated = false;
        }
        var tweens = TweenManager.Of(Scene);
        tweens.KillTweens(Transform);
        Transform.Position = target + new Vector3(0f, m_scale + DROP_HEIGHT, 0f);
        Transform.LocalScale = Vector3.Zero;
        tweens.Scale(Transform, new Vector3(m_scale), DROP_SCALE_TIME).SetEase(Ease.OutBack);
        tweens.MoveAxis(Transform, 1, target.Y + m_scale, DROP_TIME).SetEase(Ease.OutBounce);
        Sound.Play(SoundDefines.EGG_DROP, 1f, 1f);

        yield return Wait.Seconds(0.35f);
        Puffs(target, 3);
        yield return Wait.Seconds(0.35f);
        Puffs(target, 2);
        yield return Wait.Seconds(0.15f);
        DoPuff(target);
    }

    void Puffs(Vector3 at, int count)
    {
        for (int i = 0; i < count; i++)
            DoPuff(at);
    }

    /// <summary>A dust puff where the egg lands, left with the level's other effects.</summary>
    public void DoPuff(Vector3 position)
    {
        var puff = Game.Particles?.Spawn(ParticleNames.PILLAR_DUST, position);
        if (puff != null && Game.Level?.EntityHolder is { } holder)
            puff.Transform.SetParent(holder, keepWorldPlacement: true);
    }

    /// <summary>A prize egg that landed on the pad: it rests above the spawn point, held still.</summary>
    public void HitPrizePad()
    {
        if (m_rigidbody == null || Game.Level?.GetSpawnPos() is not { } spawn)
            return;
        m_rigidbody.Position = new Vector2(spawn.X, spawn.Y + 1.25f);
        m_rigidbody.Type = BodyType.Kinematic;
        m_rigidbody.Velocity = Vector2.Zero;
        m_rigidbody.AngularVelocity = 0f;
    }

    /// <summary>
    /// Shows the run's powerup on the egg: "bigger" swells the egg, any other keeps its lasting effect
    /// on the egg until the head takes it over at the hatch.
    /// </summary>
    public void ApplyPowerUp(string? id)
    {
        m_powerup = id;
        if (id == null)
            return;
        if (id == InventoryQuibly.POWERUP_BIGGER)
        {
            var tweens = TweenManager.Of(Scene);
            tweens.Scale(Transform, new Vector3(BIGGER_SCALE), BIGGER_TIME).SetEase(Ease.OutElastic, BIGGER_OVERSHOOT);
            tweens.MoveAxis(Transform, 1, Transform.Position.Y + (BIGGER_SCALE - m_scale), BIGGER_TIME).SetEase(Ease.OutElastic, BIGGER_OVERSHOOT);
            return;
        }
        var pos = Transform.Position;
        var particle = Game.Particles?.Spawn(id, new Vector3(pos.X, pos.Y, 0f));
        if (particle == null)
            return;
        DespawnPowerupParticle();
        m_powerupParticlePersistent = particle;
        m_powerupParticleGeneration = particle.SpawnGeneration;
        particle.Transform.SetParent(Transform, keepWorldPlacement: true);
    }

    /// <summary>The head leaves the egg: the egg goes, its shell bursts, and the head takes the powerup's lasting effect.</summary>
    public void Hatch()
    {
        SceneObject.SetActive(false);
        Game.Particles?.Spawn(CRACK_PARTICLE, Transform.Position);
        if (Game.Player is { } head && HasLivePowerupParticle)
        {
            head.SetPowerupEffect(m_powerupParticlePersistent);
            m_powerupParticlePersistent = null;
        }
        float pitch = 1f;
        if (m_powerup == InventoryQuibly.POWERUP_BIGGER)
        {
            Sound.Play(SoundDefines.BIGGER_IMPACT, BIGGER_IMPACT_VOLUME, 1f);
            pitch = BIGGER_HATCH_PITCH;
        }
        Sound.Play(SoundDefines.EGG_HATCH, 1f, pitch);
    }

    bool HasLivePowerupParticle =>
        m_powerupParticlePersistent != null && m_powerupParticlePersistent.IsSpawnedAs(m_powerupParticleGeneration);

    void DespawnPowerupParticle()
    {
        if (HasLivePowerupParticle)
            m_powerupParticlePersistent!.Despawn();
        m_powerupParticlePersistent = null;
    }
}
