using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

// What happens when the head touches something, gets stuck or dies, and the revive that brings it
// back onto the nearest pillar.
public sealed partial class Player
{
    public const float STUCK_SECONDS = 3f;
    const float STUCK_MAX_SPEED_SQR = 0.1f;
    const float IMPACT_BIG_IMPULSE = 10f;

    // The physics step in which the head died during contact delivery: the remaining contacts of
    // that step are not for it any more.
    double m_diedInStep = -1;

    const int EnvironmentMask = (1 << (int)Layers.LayerIds.Environment) | (1 << (int)Layers.LayerIds.EnvironmentPhysics);

    bool IgnoresContacts()
    {
        // A new step delivers to the head again (a revived head included).
        return m_diedInStep == Time.FixedTime || !SceneObject.ActiveInHierarchy || SceneObject.IsDestroying;
    }

    /// <summary>A contact began on the head or on a jaw.</summary>
    public void OnCol(Contact contact)
    {
        if (IgnoresContacts())
            return;
        var other = contact.OtherObject;
        if (other.CompareTag(DEATH_TAG))
        {
            if (!m_disableCollision)
                Die();
            return;
        }
        if (!m_isPlayer || (EnvironmentMask & (1 << other.Layer)) == 0)
            return;
        bool isNewChunk = false;
        var chunk = other.Transform.Parent?.Parent?.SceneObject.GetComponent<IPillarChunk>();
        if (chunk != null && Level is { } level)
            isNewChunk = level.OnChunkTouched(chunk);
        DoImpact(contact, isNewChunk);
        m_targetChunkLanding = false;
    }

    /// <summary>A contact went on through a physics step.</summary>
    public void OnColStay(Contact contact)
    {
        if (IgnoresContacts())
            return;
        UpdateImpactEffects(contact, SumImpulse(contact), false);
        if (m_mode != Mode.PLAYING)
            return;
        int id = contact.OtherBody?.SceneObject.InstanceId ?? 0;
        if (id == 0)
            return;
        // A body whose id bits are all in the step's hash already is taken as counted.
        if ((m_stuckTracking.m_collidersHashThisFrame & id) == id)
            return;
        m_stuckTracking.m_numCollidersThisFrame++;
        m_stuckTracking.m_collidersHashThisFrame |= id;
    }

    float SumImpulse(Contact contact)
    {
        int n = contact.GetPoints(m_impulseContacts);
        float impulse = 0f;
        for (int i = 0; i < n; i++)
            impulse += m_impulseContacts[i].NormalImpulse;
        return impulse;
    }

    public void DoImpact(Contact contact, bool isNewChunk)
    {
        float impulse = SumImpulse(contact);
        UpdateImpactEffects(contact, impulse, isNewChunk);
        bool big = HasPowerupActive(InventoryQuibly.POWERUP_BIGGER);
        UpdateImpactSound(impulse, big);
        if (big && impulse > 6f)
            HeadCamera?.Shake(impulse.Map(6f, 20f, 0f, 0.5f), 0.033f, 0.5f);
    }

    /// <summary>Dust or chips where the head touches: at most one a frame.</summary>
    public void UpdateImpactEffects(Contact contact, float impulse, bool isNewChunk)
    {
        if (m_particleDustThisFrame < DUST_PARTICLES_PER_FRAME && contact.PointCount > 0)
        {
            var point = contact.GetPoint(0).Point;
            var at = new Vector3(point.X, point.Y, Transform.Position.Z);
            if (impulse > IMPACT_BIG_IMPULSE || isNewChunk)
            {
                Game.Particles?.Spawn(ParticleNames.PILLAR_IMPACT, at);
                m_particleTimer = 0f;
                m_particleDustThisFrame++;
            }
            else if (m_particleTimer <= 0f)
            {
                Game.Particles?.Spawn(ParticleNames.PILLAR_DUST, at);
                m_particleTimer = 1f;
                m_particleDustThisFrame++;
            }
        }
        float speedSqr = m_rigidbody?.Velocity.LengthSquared() ?? 0f;
        m_particleTimer -= speedSqr.Map(0f, 50f, 0f, 21f) * Time.DeltaTime;
    }

    /// <summary>The volume an impact plays at, or 0 for one too soft to hear.</summary>
    public static float ImpactVolume(float impulse)
    {
        float volume = MathF.Min(impulse / 40f, 0.7f);
        return volume > 0.1f ? volume : 0f;
    }

    public void UpdateImpactSound(float impulse, bool isBig)
    {
        float volume = ImpactVolume(impulse);
        if (volume <= 0f)
            return;
        Sound.Play(isBig ? SoundDefines.BIGGER_IMPACT : SoundDefines.IMPACT, volume, EngineRandom.Range(0.6f, 1.4f));
    }

    /// <summary>The same bodies holding a nearly still head for more than 3 s kill it.</summary>
    public void CheckForStuckPlayer()
    {
        var t = m_stuckTracking;
        float speedSqr = m_rigidbody?.Velocity.LengthSquared() ?? 0f;
        if (t.m_numCollidersThisFrame > 1 && t.m_collidersHashThisFrame == t.m_collidersHashPrev && speedSqr < STUCK_MAX_SPEED_SQR)
        {
            t.m_gotStuckTimer += Time.DeltaTime;
            if (t.m_gotStuckTimer > STUCK_SECONDS)
                Die();
        }
        else
        {
            t.m_gotStuckTimer = 0f;
            t.m_collidersHashPrev = t.m_collidersHashThisFrame;
        }
    }

    /// <summary>The head dies: in the water, on a hazard, stuck, or crushed.</summary>
    public void Die()
    {
        if (Time.InPhysicsStep)
            m_diedInStep = Time.FixedTime;
        m_disableCollision = true;

        if (Game.ShouldDoTutorial())
        {
            SpawnDeathParticle();
            PlayDeathSound();
            Sound.Play(SoundDefines.SPLASH, 1f, 1f);
            Sound.Play(SoundDefines.CROWD_DISAPPOINTED, 1f, 1f);
            Game.StateCurrent?.OnTutorialDeath(this);
            return;
        }

        m_voiceInstance.Stop(Sound.SoundStopMode.ALLOW_FADE_OUT);
        m_allowNewVoice = true;
        SpawnDeathParticle();

        if (Game.StateCurrentId == Game.STATE_PLAYING_CHALLENGE)
        {
            Level?.ResetSectionStartCup();
            m_prevPos = Transform.Position;
        }
        else
        {
            HeadCamera?.FreezeOn(this);
        }

        SceneObject.SetActive(false);
        PlayDeathSound();
        Sound.Play(SoundDefines.SPLASH, 1f, 1f);
        Sound.Play(SoundDefines.CROWD_DISAPPOINTED, 1f, 1f);

        if (HasPowerupActive(InventoryQuibly.POWERUP_REVIVE) && !m_reviving)
        {
            StartRevive(useDelay: false);
            return;
        }

        RemovePowerups();
        if (m_isPlayer)
            Game.StateCurrent?.OnPlayerDie(this);
        AllowInput = false;
    }

    public void SpawnDeathParticle()
    {
        var pos = Transform.Position;
        Game.Particles?.Spawn(ParticleNames.DEATH_FLASH, pos);
        var splash = Game.Particles?.Spawn(ParticleNames.DEATH, new Vector3(pos.X, 0f, pos.Z));
        if (splash != null && Level?.EntityHolder is { } holder)
            splash.Transform.SetParent(holder, keepWorldPlacement: true);
    }

    public void PlayDeathSound() =>
        Sound.Play(m_voice + SoundDefines.VOICE_DEATH_SUFFIX, 1f, HasPowerupActive(InventoryQuibly.POWERUP_BIGGER) ? BIG_VOICE_PITCH : 1f);

    /// <summary>
    /// Starts the revive. It runs on the scene's scheduler rather than the head's own, since the
    /// head is inactive for most of it.
    /// </summary>
    public SequenceHandle StartRevive(bool useDelay) =>
        Scene.Scheduler.Start(CoPowerupRevive(useDelay), "Player.CoPowerupRevive");

    /// <summary>The revive: the head comes back out of the water, thrown toward the last pillar it touched.</summary>
    public IEnumerator<Wait> CoPowerupRevive(bool useDelay)
    {
        m_hasRevivedThisSession = true;
        Sound.Play(SoundDefines.POWERUP_SLIDE, 1f, 1f);
        if (useDelay)
            yield return Wait.Seconds(0.5f);
        if (IsGone())
            yield break;

        HeadCamera?.Shake(0.3f, 0.033f, 1.2f);
        var pos = Transform.Position;
        Game.Particles?.Spawn(ParticleNames.REVIVE_TRIGGERED, new Vector3(pos.X, 0f, pos.Z));
        if (Game.Player is { } current)
            HeadCamera?.FollowPlaying(current);
        yield return Wait.Seconds(1.4f);
        if (IsGone())
            yield break;

        CrowdCheer();
        m_reviving = true;
        SceneObject.SetActive(true);
        EnableLevelCollision(false);
        PlayDeathSound();
        Game.Particles?.Spawn(ParticleNames.DEATH, Transform.Position);
        Sound.Play(SoundDefines.SPLASH, 1f, 1f);
        Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
        Sound.Play(SoundDefines.REVIVE, 1f, 1f);
        AllowInput = true;

        var launch = ReviveLaunchVelocity(Level, Transform.Position.X, EngineRandom.Range(20f, 22f));
        if (m_rigidbody != null)
            m_rigidbody.Velocity = launch;
        foreach (var jaw in m_extenders)
        {
            if (jaw.Rigidbody != null)
                jaw.Rigidbody.Velocity = launch;
        }
        yield return Wait.Seconds(1f);
        if (IsGone())
            yield break;

        m_disableCollision = false;
        m_reviving = false;
        EnableLevelCollision(true);
        RemovePowerups();
        if (Game.PlayerOptionsCustom?.GameMode == GameMode.ENDLESS)
            m_targetChunkLanding = true;
    }

    bool IsGone() => IsDestroyed || SceneObject.IsDestroying || SceneObject.IsDestroyed;

    /// <summary>
    /// The revive's throw: in an endless level toward the last pillar touched (3 times the root of
    /// the distance, at least <paramref name="minimumSpeed"/>), 2.5 times as fast upwards; otherwise straight up out of the water.
    /// </summary>
    public static Vector2 ReviveLaunchVelocity(IHeadLevel? level, float headX, float minimumSpeed)
    {
        if (level == null || !level.IsEndless)
            return new Vector2(5f, 50f);
        float d = (level.LastTouchedChunkX ?? headX) - headX;
        float vx = d > 0f && 3f * MathF.Sqrt(d) > minimumSpeed ? 3f * MathF.Sqrt(d) : minimumSpeed;
        return new Vector2(vx, 2.5f * vx);
    }

    /// <summary>
    /// How far the head travels sideways while falling the height at this velocity under this
    /// gravity; 0 without gravity, and 0 when it cannot come down to that height (see <see cref="TryEstimateCarry"/>).
    /// </summary>
    public static float EstimateCarry(Vector2 velocity, float height, Vector2 gravity) =>
        TryEstimateCarry(velocity, height, gravity, out float carry) ? carry : 0f;

    /// <summary>
    /// The carry, or false when there is none to be had: a head below the height that is not rising
    /// fast enough to reach it never comes down to it (the root would be of a negative number).
    /// </summary>
    public static bool TryEstimateCarry(Vector2 velocity, float height, Vector2 gravity, out float carry)
    {
        carry = 0f;
        float gy = gravity.Y;
        if (MathF.Abs(gy) <= 0.00001f)
            return true;
        float root = velocity.Y * velocity.Y - 2f * gy * height;
        if (!(root >= 0f))
            return false;
        carry = velocity.X * (-velocity.Y - MathF.Sqrt(root)) / gy;
        if (float.IsFinite(carry))
            return true;
        carry = 0f;
        return false;
    }

    /// <summary>After a revive, steers the falling head sideways onto the nearest pillar ahead.</summary>
    public void UpdateChunkTargetting()
    {
        var level = Level;
        if (level == null || m_rigidbody == null)
            return;
        var gravity = PhysicsWorld.Get(Scene).Gravity;
        var pos = GetPosition();
        var velocity = m_rigidbody.Velocity;
        if (!TryEstimateCarry(velocity, pos.Y, gravity, out float carry))
            return;
        if (!level.TryFindNearestLanding(new Vector2(pos.X + carry, 0f), out var landing, out bool anyBeyond) || !anyBeyond)
            return;
        // A head that cannot come down onto the landing falls where it is.
        if (!TryEstimateCarry(velocity, pos.Y - landing.Y, gravity, out carry))
            return;
        float push = (landing.X - (pos.X + carry)).Map(-3f, 3f, -40f, 40f);
        if (float.IsFinite(push))
            m_rigidbody.AddForce(new Vector2(push, 0f));
    }
}
