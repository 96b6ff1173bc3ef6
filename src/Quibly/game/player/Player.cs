/*
 * Runs the player's head: sets it up for a mode, turns a held button into jaw movement and draws
 * the stretched result. Init comes first, since it fixes the voice, the parts and the jaws;
 * InitSession then starts a run and clears m_frozen. In play, OnUpdate reads the button and drives
 * the jaws at each press or release, OnPhysicsStep locks them at the end of their travel, and
 * OnLateUpdate fits the sprites between them. These three share m_mouthState, m_mouseDown and
 * m_stretchFactor. Contact callbacks fill m_stuckTracking, which OnUpdate judges and OnPhysicsStep
 * clears.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The head the player steers, and the same head shown on the collection and results screens.
/// Holding the button drives the two jaw halves apart along the head's axis; they push against
/// whatever they touch and throw the head. Contacts, the stuck rule, death and the revive are in
/// Player.Contacts.cs.
/// </summary>
public sealed partial class Player : Component, ICharacterHead
{
    /// <summary>
    /// PLAYING is the mode that takes input, physics steps and stretching. PRIZE builds the jaws
    /// and then switches them off, COLLECTION keeps just the eyes moving, and EDITOR gets only the
    /// set-up common to all modes.
    /// </summary>
    public enum Mode
    {
        EDITOR = 0,
        PLAYING = 1,
        PRIZE = 2,
        COLLECTION = 3,
        RESULTS = 4,
        RESULTS_CHAMP = 5,
    }

    /// <summary>
    /// A press or release moves the mouth to UNLOCKED, and the jaws reaching their end stop moves
    /// it on to OPEN or CLOSED. A button released early goes back to CLOSED without passing through
    /// OPEN.
    /// </summary>
    public enum MouthState
    {
        CLOSED = 0,
        OPEN = 1,
        UNLOCKED = 2,
    }

    public delegate void OnPlayerJumpDelegate();

    /// <summary>How long the head has been held by the same bodies, and by which.</summary>
    public sealed class StuckTracking
    {
        public float m_gotStuckTimer;
        /// <summary>
        /// The set of bodies the current hold is compared with. When the hold breaks,
        /// CheckForStuckPlayer stores the new set here and restarts the timer.
        /// </summary>
        public int m_collidersHashPrev;
        /// <summary>
        /// Counted per physics step, despite the name: OnColStay adds to it and OnPhysicsStep
        /// zeroes it.
        /// </summary>
        public int m_numCollidersThisFrame;
        /// <summary>
        /// The ids of the touching bodies ORed together, so their order does not matter: ids 4 and
        /// 3 give 7 either way round.
        /// </summary>
        public int m_collidersHashThisFrame;
    }

    public const float BIG_SCALE = 1.8f;
    public const float COLLECTION_SCALE = 1.4f;
    public const float BIG_VOICE_PITCH = 0.75f;
    public const string EYE_PARAMS_DEFAULT = "player";
    public const string DEATH_TAG = "Death";
    public const int DUST_PARTICLES_PER_FRAME = 1;

    /// <summary>Added to the stretcher's height to give the middle sprite's.</summary>
    public const float MIDDLE_EXTRA_HEIGHT = 1.875f;
    /// <summary>
    /// Below this stretch the head counts as shut: the mouth is hidden and ApplySpeedBoost may
    /// push.
    /// </summary>
    const float STRETCH_SHOWS_MOUTH = 0.1f;
    const float SPEED_BOOST_TARGET = 3f;
    const float SUPPRESS_TORQUE_SECONDS = 0.5f;
    const float START_BOOST_SECONDS = 0.5f;
    const float START_BOOST_TORQUE = -20f;
    const float ENDLESS_START_TORQUE = -200f;
    const float PRIZE_COLLIDER_RADIUS = 1.3f;

    // ---- design fields (set by the head's template) ----
    public Body? m_rigidbody;
    public Transform? m_stretcher;
    public CircleCollider? m_prizeCollider;
    public SpriteRenderer? m_middle;
    public Transform? m_mouth;
    public SceneObject? m_lips;
    public Extender[] m_extenders = Array.Empty<Extender>();
    public SortingGroup? m_sortingGroup;
    public float m_maxRotSpeed = 10f;
    public float m_extendSpeed = 25f;
    public float m_extendForce = 25f;
    public float m_scale = 1f;
    public float m_reach = 2f;
    public float m_mouthScale = 0.5f;
    public float m_vibratoPower = 0.15f;
    public float m_vibratoSpeed = 30f;
    public string m_voiceOverride = "";

    // ---- run-time state ----
    Mode m_mode;
    InventoryBase.CatalogItemDefinition? m_item;
    bool m_isPlayer;
    /// <summary>
    /// Starts true, so a head that has only had Init takes no input until InitSession clears this.
    /// </summary>
    bool m_frozen = true;
    MouthState m_mouthState;
    bool m_mouseDown;
    float m_stretchFactor;
    string m_voice = "";
    Sound.SoundInstance m_voiceInstance;
    float m_basePitch = 1f;
    float m_currentPitch = 1f;
    float m_voicePitchMod = 1f;
    /// <summary>
    /// Lets one press start the voice once: UpdateInput clears it on starting, and OnPhysicsStep
    /// sets it again while the jaws are closing.
    /// </summary>
    bool m_allowNewVoice;
    InventoryBase.CatalogItemDefinition? m_appliedPowerup;
    EntityParticle? m_powerupParticlePersistent;
    /// <summary>
    /// The effect's spawn generation when the head took it. RemovePowerups compares it, so an
    /// effect that has since gone back to its pool and been spawned again elsewhere is not
    /// despawned by this head.
    /// </summary>
    int m_powerupParticleGeneration;
    /// <summary>
    /// Makes OnCol ignore objects tagged Death; other contacts still count. Die sets it, and
    /// InitSession or the end of a revive clears it.
    /// </summary>
    bool m_disableCollision = true;
    /// <summary>
    /// True from the moment the revive throws the head until it ends, which stops a death in
    /// between from starting a second revive.
    /// </summary>
    bool m_reviving;
    bool m_hasRevivedThisSession;
    /// <summary>
    /// Set when an endless revive ends and cleared by the next pillar or ground contact; in
    /// between, UpdateChunkTargetting steers the fall.
    /// </summary>
    bool m_targetChunkLanding;
    bool m_isTouchingGround = true;
    float m_suppressTorqueTimer;
    float m_startBoostTimer;
    float m_crowdPanicTimer;
    float m_crowdCheerTimer;
    float m_particleTimer;
    int m_particleDustThisFrame;
    /// <summary>
    /// Where the head stood at the last velocity measurement. Code that moves the head by hand must
    /// set it too, or the jump is measured as speed and can set off the crowd.
    /// </summary>
    Vector3 m_prevPos;
    Vector2 m_frameVelocity;
    readonly List<CharacterEye> m_eyes = new();
    readonly List<CharacterSqueezer> m_squeezers = new();
    readonly List<CharacterHider> m_hiders = new();
    readonly SceneObject?[] m_mouthHelpers = new SceneObject?[2];
    readonly ContactPoint[] m_impulseContacts = new ContactPoint[Contact.MaxPoints];
    readonly StuckTracking m_stuckTracking = new();
    float? m_templateExtendForce;

    /// <summary>Raised each time the jaws start opening.</summary>
    public event OnPlayerJumpDelegate OnPlayerJump = static () => { };

    /// <summary>The level of the run; the game's level unless a test gives its own.</summary>
    public IHeadLevel? Level { get => m_level ?? Game.HeadLevel; set => m_level = value; }
    IHeadLevel? m_level;

    /// <summary>The game camera; the game's unless a test gives its own.</summary>
    public IHeadCamera? HeadCamera { get => m_camera ?? Game.HeadCamera; set => m_camera = value; }
    IHeadCamera? m_camera;

    /// <summary>
    /// How a head the player does not own is drawn on the collection screen (the collection theme's
    /// flag colour and the locked-character material): the game's themes say, none without them.
    /// </summary>
    public static Func<(Color Colour, Material? Material)?> LockedCharacterLook = static () => Game.ThemeManager?.LockedCharacterLook();

    public bool AllowInput { get; set; }
    public float Scale { get => m_scale; set => m_scale = value; }
    public string Voice { get => m_voice; set => m_voice = value; }
    public string Id => m_item?.Id ?? "";
    public InventoryBase.CatalogItemDefinition? Item => m_item;
    public Body? Rigidbody => m_rigidbody;
    public SortingGroup? SortingGroup => m_sortingGroup;
    public Mode CurrentMode => m_mode;
    public MouthState CurrentMouthState => m_mouthState;
    public float StretchFactor => m_stretchFactor;
    public bool IsFrozen => m_frozen;
    public bool IsPlayer => m_isPlayer;
    public bool IsReviving => m_reviving;
    public bool IsCollisionDisabled => m_disableCollision;
    public bool IsTargetingChunkLanding => m_targetChunkLanding;
    public StuckTracking Stuck => m_stuckTracking;
    public InventoryBase.CatalogItemDefinition? AppliedPowerup => m_appliedPowerup;
    public IReadOnlyList<CharacterEye> Eyes => m_eyes;
    public IReadOnlyList<SceneObject?> MouthHelpers => m_mouthHelpers;

    public Body? GetBody2D() => m_rigidbody;
    public InventoryBase.CatalogItemDefinition? GetItem() => m_item;
    public float GetExtendSpeed() => m_extendSpeed;

    // ---- set-up ----

    /// <summary>Sets the head up for a mode: a run, the collection screen, the results screen.</summary>
    public void Init(InventoryBase.CatalogItemDefinition? item, Mode mode)
    {
        m_hasRevivedThisSession = false;
        m_mode = mode;
        m_item = item;
        Transform.LocalScale = new Vector3(m_scale);
        if (item != null)
            SceneObject.Name = item.Id;
        // Off for every mode at first; only an owned head on the collection screen turns it back
        // on below.
        if (m_prizeCollider != null)
            m_prizeCollider.Enabled = false;
        m_voicePitchMod = 1f;
        AllowInput = true;
        m_allowNewVoice = true;
        m_lips?.SetActive(true);
        // Drops all earlier subscribers, so listeners must subscribe after Init, and again after a
        // "bigger" powerup, which calls Init.
        OnPlayerJump = static () => { };

        // An override replaces the whole sound path, not just the id. PlayDeathSound builds its
        // own path by adding a suffix to this one.
        m_voice = !string.IsNullOrEmpty(m_voiceOverride) ? m_voiceOverride : SoundDefines.VOICE_PATH + (item?.Id ?? "");

        // Must run before the mode is handled, because InitJaws initialises the squeezers found
        // here.
        FindParts();

        switch (mode)
        {
            case Mode.PLAYING:
            case Mode.PRIZE:
                InitJaws(mode);
                break;
            case Mode.COLLECTION:
                Transform.LocalScale = new Vector3(COLLECTION_SCALE * m_scale);
                if (m_prizeCollider != null)
                    m_prizeCollider.Radius = PRIZE_COLLIDER_RADIUS;
                foreach (var e in m_extenders)
                    e.EnableCollision(false);
                // A missing item or a missing inventory counts as not owned, so the head gets the
                // locked look and its collider stays off.
                bool owned = item != null && Game.Inventory?.IsUnlocked(item.Id) == true;
                if (!owned)
                    ApplyLockedLook();
                else if (m_prizeCollider != null)
                    m_prizeCollider.Enabled = true;
                MoveToInterface();
                break;
            case Mode.RESULTS:
            case Mode.RESULTS_CHAMP:
                // The results screen shows each head at scale 1, ignoring m_scale, whereas the
                // collection screen multiplies by it.
                Transform.LocalScale = Vector3.One;
                SceneObject.SetLayerRecursively((int)Layers.LayerIds.UI);
                MoveToInterface();
                break;
        }

        StartSequence(LateInit(), "Player.LateInit");
    }

    // The eyes, squeezers and hiders of the template; hinges only matter in the editor's poses.
    void FindParts()
    {
        // The lists are emptied first because Init can run more than once on the same head, and
        // parts from the earlier run must not stay in them.
        m_eyes.Clear();
        SceneObject.GetComponentsInChildren(m_eyes, includeInactive: true);
        foreach (var eye in m_eyes)
            eye.Init(EYE_PARAMS_DEFAULT);
        foreach (var hinge in SceneObject.GetComponentsInChildren<HingeJoint>(includeInactive: true))
            hinge.SceneObject.SetActive(false);
        m_hiders.Clear();
        SceneObject.GetComponentsInChildren(m_hiders, includeInactive: true);
        m_squeezers.Clear();
        SceneObject.GetComponentsInChildren(m_squeezers, includeInactive: true);
    }

    void InitJaws(Mode mode)
    {
        Transform.LocalScale = new Vector3(m_scale);
        // The template's force is the force at a reach of 2; a longer reach gets less, a shorter
        // more. It is taken from the template each time, so a second set-up scales it once.
        m_templateExtendForce ??= m_extendForce;
        if (m_reach > 0f)
        {
            // A template force of 25 becomes 12.5 at a reach of 4 and 50 at a reach of 1. It has
            // to be settled before the loop below, which hands it to each jaw.
            m_extendForce = m_templateExtendForce.Value * (1f / (0.5f * m_reach));
        }
        else
        {
            Log.Error("Player " + Id + ": a reach of " + m_reach + " cannot open the jaws; the jaw force is left as the template's");
            m_extendForce = m_templateExtendForce.Value;
        }

        for (int i = 0; i < m_extenders.Length; i++)
        {
            var jaw = m_extenders[i];
            jaw.Init(this, m_extendForce, m_reach, m_scale, m_vibratoPower, m_vibratoSpeed);
            jaw.LockShut();
            PlaceMouthHelper(i, jaw);
        }
        foreach (var s in m_squeezers)
            s.Init();

        // The jaws are still initialised and locked shut above, so they have their pose before
        // their physics, collision and updates are turned off.
        if (mode == Mode.PRIZE)
        {
            foreach (var jaw in m_extenders)
            {
                jaw.SetSimulated(false);
                jaw.EnableCollision(false);
                jaw.Enabled = false;
            }
        }
    }

    // One helper per jaw, made once and placed at the mouth again at every set-up.
    void PlaceMouthHelper(int index, Extender jaw)
    {
        // There are two helper slots, so a third jaw or beyond gets no helper; the mouth is drawn
        // between the first two.
        if (index >= m_mouthHelpers.Length)
            return;
        var helper = m_mouthHelpers[index];
        if (helper == null || helper.IsDestroyed)
        {
            helper = Scene.CreateObject("mouthHelper" + index);
            m_mouthHelpers[index] = helper;
        }
        // The parent is set before the position: attaching without keeping the world placement
        // would otherwise move a helper that was already placed. From then on it rides with its
        // jaw.
        helper.Transform.SetParent(jaw.Transform, keepWorldPlacement: false);
        helper.Transform.Position = m_mouth != null ? m_mouth.Position : Transform.Position;
    }

    void ApplyLockedLook()
    {
        // With no look to apply, the sprites keep the colours and materials of the template.
        if (LockedCharacterLook() is not { } look)
            return;
        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            r.Color = look.Colour;
            if (look.Material != null)
                r.Material = look.Material;
        }
    }

    void MoveToInterface()
    {
        if (m_sortingGroup != null)
            m_sortingGroup.SortingLayerId = (int)Layers.SortingLayerIds.UI;
        SetFrozen(true);
    }

    IEnumerator<Wait> LateInit()
    {
        yield return Wait.Seconds(0.01f);
        // OnUpdate turns this timer into a rolling torque for half a second. The mode is read
        // after the short wait, not when Init is called.
        if (Game.PlayerOptionsCustom?.GameMode == GameMode.CHALLENGE)
            m_startBoostTimer = START_BOOST_SECONDS;
    }

    /// <summary>Starts a run for this head.</summary>
    public void InitSession(bool isPlayer, bool isRespawn)
    {
        // Needs Init to have run, since the voice created below is loaded from m_voice. It also
        // serves a respawn, so everything left over from the previous life is reset here,
        // including the inactive state Die leaves.
        m_isPlayer = isPlayer;
        SceneObject.SetActive(true);
        m_mouthState = MouthState.CLOSED;
        m_mouseDown = false;
        m_disableCollision = false;
        m_stuckTracking.m_gotStuckTimer = 0f;
        m_stuckTracking.m_collidersHashPrev = 0;
        m_stuckTracking.m_numCollidersThisFrame = 0;
        m_stuckTracking.m_collidersHashThisFrame = 0;
        if (Game.PlayerOptionsCustom?.GameMode == GameMode.ENDLESS)
            m_rigidbody?.AddTorque(ENDLESS_START_TORQUE);
        m_stretchFactor = 0f;
        // The old instance is released before the field is overwritten; afterwards there would be
        // no handle left to stop or release it with.
        ReleaseVoice();
        m_voiceInstance = Sound.Create(m_voice);
        m_prevPos = Transform.Position;
        m_frameVelocity = Vector2.Zero;
        // Only the flag changes here; the body types stay as SetFrozen last left them.
        m_frozen = false;
        if (isPlayer && !isRespawn)
            Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
    }

    // ---- powerups ----

    /// <summary>The run's powerup; "bigger" rebuilds the head at its big scale.</summary>
    public void ApplyPowerup(InventoryBase.CatalogItemDefinition? powerup)
    {
        m_appliedPowerup = powerup;
        if (powerup?.Id == InventoryQuibly.POWERUP_BIGGER)
        {
            m_scale = BIG_SCALE;
            // Init reads m_scale, so the scale is set before it, and it resets the voice pitch
            // modifier to 1, so the lower pitch is set after it.
            Init(m_item, Mode.PLAYING);
            m_voicePitchMod = BIG_VOICE_PITCH;
        }
    }

    public void RemovePowerups()
    {
        // The effect is despawned only if it is still the same spawn the head was given; the
        // reference is dropped in either case.
        if (m_powerupParticlePersistent != null && m_powerupParticlePersistent.SpawnGeneration == m_powerupParticleGeneration
            && m_powerupParticlePersistent.IsSpawned)
            m_powerupParticlePersistent.Despawn();
        m_powerupParticlePersistent = null;
        m_appliedPowerup = null;
    }

    public bool HasPowerupActive(string id) => m_appliedPowerup != null && m_appliedPowerup.Id == id;

    /// <summary>Keeps the effect as the head's powerup effect, riding on the head.</summary>
    public void SetPowerupEffect(EntityParticle? particle)
    {
        m_powerupParticlePersistent = particle;
        if (particle == null)
            return;
        m_powerupParticleGeneration = particle.SpawnGeneration;
        particle.Transform.SetParent(Transform, keepWorldPlacement: true);
    }

    // ---- physics state ----

    public void SetFrozen(bool frozen)
    {
        // Head and jaws must change together, or a kinematic part would hold the dynamic ones in
        // place.
        SetKinematic(m_rigidbody, frozen);
        foreach (var jaw in m_extenders)
            SetKinematic(jaw.Rigidbody, frozen);
        m_frozen = frozen;
    }

    static void SetKinematic(Body? body, bool kinematic)
    {
        if (body == null)
            return;
        body.Type = kinematic ? BodyType.Kinematic : BodyType.Dynamic;
        // Speeds are zeroed in both directions, so a frozen head does not drift and a released one
        // starts from rest.
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
    }

    public void SetSimulated(bool simulated)
    {
        if (m_rigidbody != null)
            m_rigidbody.Simulated = simulated;
        foreach (var jaw in m_extenders)
            jaw.SetSimulated(simulated);
    }

    /// <summary>
    /// Switches the jaw and stretcher colliders. The revive turns them off for the second after the
    /// throw, so that the head can rise past the pillars.
    /// </summary>
    public void EnableLevelCollision(bool enable)
    {
        foreach (var jaw in m_extenders)
            jaw.EnableCollision(enable);
        if (m_stretcher?.SceneObject.GetComponent<Collider>() is { } c)
            c.Enabled = enable;
    }

    public void EscapePrizeSpinner()
    {
        foreach (var jaw in m_extenders)
            jaw.EscapePrizeSpinner();
    }

    /// <summary>
    /// Holds back the whole of ApplySpeedBoost, the push as well as the torque; calling it again
    /// restarts the half second.
    /// </summary>
    public void SuppressLevelTorque() => m_suppressTorqueTimer = SUPPRESS_TORQUE_SECONDS;

    // ---- queries ----

    public Vector2 GetPosition() => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>
    /// How far the head moved this frame, per second: from where it stood when the frame began to
    /// where the frame's physics left it (the frame time floored at 0.016 s).
    /// </summary>
    public Vector2 GetVelocity() => m_frameVelocity;

    public bool IsMouthClosed() => m_mouthState == MouthState.CLOSED;
    public bool IsTouchingGround() => m_isTouchingGround;
    public bool HasRevivedThisSession() => m_hasRevivedThisSession;

    public static float KineticEnergy(Body body) => 0.5f * body.Mass * body.Velocity.LengthSquared();

    // ---- voice ----

    public void StopVoice()
    {
        m_voiceInstance.Stop(Sound.SoundStopMode.ALLOW_FADE_OUT);
        m_allowNewVoice = true;
    }

    void ReleaseVoice()
    {
        if (!m_voiceInstance.IsValid())
            return;
        m_voiceInstance.Stop(Sound.SoundStopMode.ALLOW_FADE_OUT);
        m_voiceInstance.Release();
        // Clearing the handle makes a second call do nothing, which matters because Destroy and
        // then OnDestroy both come here.
        m_voiceInstance = default;
    }

    /// <summary>Stops the voice and takes the head out of the scene.</summary>
    public new void Destroy()
    {
        // A powerup effect riding on the head belongs to its pool: it goes back before the head goes.
        RemovePowerups();
        ReleaseVoice();
        SceneObject.Destroy();
    }

    /// <summary>
    /// Covers a head removed without its own Destroy, for example through a Component reference,
    /// where the base method runs instead of the one hiding it.
    /// </summary>
    protected override void OnDestroy() => ReleaseVoice();

    // ---- every frame ----

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        // The teleport to the section's end moves only the run's own head.
        if (m_mode == Mode.PLAYING && m_isPlayer && Scene.Input.KeyPressed(Key.Space) && Level?.SectionEndSpawnPosition is { } spawn)
            MoveTo(spawn);

        // Comes before the frozen check, so the boost time runs down even while the head is
        // frozen.
        if (m_startBoostTimer > 0f)
        {
            m_rigidbody?.AddTorque(START_BOOST_TORQUE, ForceMode.Force);
            m_startBoostTimer -= dt;
        }

        bool wasDown = m_mouseDown;
        var pos = Transform.Position;
        // The floor keeps very short frames from inflating the speed: 0.5 units in a 0.01 s frame
        // gives 31.25 per second, not 50.
        m_frameVelocity = new Vector2(pos.X - m_prevPos.X, pos.Y - m_prevPos.Y) / MathF.Max(dt, 0.016f);
        m_prevPos = pos;
        m_particleDustThisFrame = 0;

        if (m_mode == Mode.COLLECTION)
        {
            UpdateEyes();
            return;
        }
        // A frozen head skips the input, so m_mouseDown keeps its last value until the head is
        // released.
        if (m_mode != Mode.PLAYING || m_frozen)
            return;

        // Input comes first because UpdateMouth compares the fresh m_mouseDown with wasDown to
        // find a press or release, and uses the fresh stretch for the voice.
        UpdateInput();
        UpdateMouth(wasDown);
        UpdateCrowd(dt);
        UpdateEyes();
        if (m_targetChunkLanding)
            UpdateChunkTargetting();
        // Comes last because it may call Die, which can deactivate the head; nothing after it then
        // works on a dead head.
        CheckForStuckPlayer();
    }

    void MoveTo(Vector3 position)
    {
        Transform.Position = position;
        // Without this the teleport would be measured as a huge speed in the same frame.
        m_prevPos = position;
    }

    void UpdateEyes()
    {
        foreach (var eye in m_eyes)
            eye.UpdateEye(null);
    }

    void UpdateInput()
    {
        // For a head that is not the player's, the button state stays false and the stretch stays
        // 0, as InitSession set them.
        if (!m_isPlayer)
            return;
        m_mouseDown = AllowInput && Scene.Input.PointerHeld;
        m_stretchFactor = MeasureStretch();
        if (m_mouseDown && m_allowNewVoice)
        {
            m_currentPitch = m_basePitch * m_voicePitchMod;
            m_voiceInstance.SetPitch(m_currentPitch);
            m_voiceInstance.Start();
            m_allowNewVoice = false;
            if (HasPowerupActive(InventoryQuibly.POWERUP_HIGH_JUMP))
                Sound.Play(SoundDefines.HIGH_JUMP, 0.5f, 1f);
        }
    }

    /// <summary>0 shut to 1 with both jaws fully out.</summary>
    float MeasureStretch()
    {
        if (m_extenders.Length < 2)
            return 0f;
        // The reaches are summed by size, since the jaws may reach in opposite directions: reaches
        // of 2 and -2 with the jaws 1 apart give 0.25.
        float reach = MathF.Max(0f, MathF.Abs(m_extenders[0].Reach) + MathF.Abs(m_extenders[1].Reach));
        float distance = Vector3.Distance(m_extenders[0].Transform.Position, m_extenders[1].Transform.Position);
        return reach > 0f ? distance / reach : 0f;
    }

    void UpdateMouth(bool wasDown)
    {
        if (wasDown && !m_mouseDown)
            OpenMouth(false);
        else if (!wasDown && m_mouseDown)
            OpenMouth(true);

        // A slow wobble of 0.03 either way, one cycle in about 3.14 s, so that a held note is not
        // flat.
        float p = m_currentPitch + 0.03f * MathF.Sin(2f * (float)Time.Time);
        switch (m_mouthState)
        {
            case MouthState.UNLOCKED:
                m_voiceInstance.SetVolume(m_stretchFactor.Map(0f, 1f, 0.3f, 1f));
                // While moving, the pitch starts below p when opening and above it when closing,
                // and both meet p at full stretch.
                m_voiceInstance.SetPitch(m_stretchFactor.Map(0f, 1f, m_mouseDown ? p * 0.9f : p * 1.1f, p));
                break;
            case MouthState.OPEN:
                // Held open, the pitch follows the strain on the jaws: p at a stretch of 1, a
                // tenth lower at 0.7 and a tenth higher at 1.3.
                m_voiceInstance.SetPitch(m_stretchFactor.Map(0.7f, 1.3f, p * 0.9f, p * 1.1f));
                break;
        }
    }

    /// <summary>The jaws' height factor: twice the drive at or below y 0, once at y 5 and above.</summary>
    public static float HeightFactor(float y) => y.Map(0f, 5f, 2f, 1f);

    /// <summary>The drive the jaws get (jaw 0's speed; the others run the other way) for an opening or a closing.</summary>
    public (float Speed, float Force) JawDrive(bool open)
    {
        // At y 2.5 the factor is 1.5, so a speed of 25 becomes 37.5, and 75 with the high jump.
        // The low-height bonus helps a head that has fallen between pillars get out.
        float k = HeightFactor(Transform.Position.Y);
        float speed = m_extendSpeed * k * (open ? 1f : -1f);
        float force = m_extendForce * k;
        if (HasPowerupActive(InventoryQuibly.POWERUP_HIGH_JUMP))
        {
            speed *= 2f;
            force *= 2f;
        }
        else if (HasPowerupActive(InventoryQuibly.POWERUP_BIGGER))
        {
            // Only the speed grows for the big head; the force stays that of the plain head.
            speed *= 1.75f;
        }
        return (speed, force);
    }

    /// <summary>Drives the jaws open or shut; the mouth is then on its way (UNLOCKED).</summary>
    public void OpenMouth(bool open)
    {
        // The drive is worked out once per press or release, so a change of height or powerup
        // during the stroke has no effect until the next one.
        var (speed, force) = JawDrive(open);
        for (int i = 0; i < m_extenders.Length; i++)
            m_extenders[i].ExpandArms(i == 0 ? speed : -speed, force);
        if (open)
        {
            foreach (var h in m_hiders)
                h.SetMouthOpen(true);
            // Raised on the press itself, before the jaws have moved, and not on a release.
            OnPlayerJump();
        }
        m_mouthState = MouthState.UNLOCKED;
    }

    void UpdateCrowd(float dt)
    {
        float vx = m_frameVelocity.X;
        if (vx < -25f)
            CrowdGasp();
        // Without a level the score counts as 0, so there is no cheer for speed.
        if (vx > 55f && (Level?.Score ?? 0) > 10)
            CrowdCheer();
        m_crowdPanicTimer -= dt;
        m_crowdCheerTimer -= dt;
    }

    void CrowdGasp()
    {
        // The timer has to fall below 0, not just reach it, so a new head stays silent until
        // UpdateCrowd has counted down once. The random wait then keeps a long fall from repeating
        // the gasp each frame.
        if (m_crowdPanicTimer >= 0f)
            return;
        Sound.Play(SoundDefines.CROWD_GASP, 1f, 1f);
        m_crowdPanicTimer = EngineRandom.Range(1f, 3f);
    }

    void CrowdCheer()
    {
        if (m_crowdCheerTimer >= 0f)
            return;
        Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
        m_crowdCheerTimer = EngineRandom.Range(2f, 5f);
    }

    // ---- every physics step ----

    protected override void OnPhysicsStep()
    {
        if (m_mode != Mode.PLAYING || m_frozen)
            return;
        float step = Time.FixedDeltaTime;

        if (m_mouthState == MouthState.UNLOCKED)
        {
            if (m_mouseDown)
            {
                // Every jaw must arrive before any is locked; locking one early would hold it
                // while the others still push.
                if (AllJaws(static j => j.IsFullyExtended()))
                {
                    foreach (var j in m_extenders)
                        j.LockOpen();
                    m_mouthState = MouthState.OPEN;
                }
            }
            else
            {
                if (AllJaws(static j => j.IsFullyRetracted()))
                {
                    foreach (var j in m_extenders)
                        j.LockShut();
                    m_mouthState = MouthState.CLOSED;
                    m_voiceInstance.Stop(Sound.SoundStopMode.ALLOW_FADE_OUT);
                    foreach (var h in m_hiders)
                        h.SetMouthOpen(false);
                }
                // Set on every step of the closing, not only at the end, so a new press before the
                // jaws have shut can start the voice again.
                m_allowNewVoice = true;
            }
        }

        m_isTouchingGround = AnyJawTouchingGround()
            || (m_rigidbody != null && m_rigidbody.IsTouchingLayers(1 << (int)Layers.LayerIds.Environment));

        if (m_rigidbody != null)
        {
            float w = m_rigidbody.AngularVelocity;
            // Keeps the direction and limits the size: at a limit of 10, a spin of -15 becomes
            // -10.
            if (MathF.Abs(w) > m_maxRotSpeed)
                m_rigidbody.AngularVelocity = MathF.Sign(w) * m_maxRotSpeed;
        }

        m_suppressTorqueTimer -= step;
        if (m_suppressTorqueTimer <= 0f)
            ApplySpeedBoost(SPEED_BOOST_TARGET, step);

        // Cleared once per step so that the next step's contacts are counted afresh; otherwise
        // bodies touched at different times would add up to a false hold.
        m_stuckTracking.m_numCollidersThisFrame = 0;
        m_stuckTracking.m_collidersHashThisFrame = 0;
    }

    /// <summary>A shut head on the ground slower than the target is pushed forward and rolled.</summary>
    void ApplySpeedBoost(float target, float step)
    {
        if (m_rigidbody == null || m_stretchFactor >= STRETCH_SHOWS_MOUTH || !m_isTouchingGround)
            return;
        float vx = m_rigidbody.Velocity.X;
        if (vx >= target)
            return;
        // At speed 1, with a step of 0.02 and a scale of 1, this is 0.5 * 0.02 * 3000 = 30, with a
        // torque of -15. The factor reaches its cap of 2 at a speed of -5 or less.
        float k = Math.Clamp(0.25f * (target - vx), 0f, 2f) * step * 3000f * m_scale;
        m_rigidbody.AddForce(new Vector2(k, 0f));
        m_rigidbody.AddTorque(-0.5f * k);
    }

    bool AllJaws(Func<Extender, bool> test)
    {
        // With no jaws the answer is true, so such a head's mouth locks at the next step.
        foreach (var j in m_extenders)
        {
            if (!test(j))
                return false;
        }
        return true;
    }

    bool AnyJawTouchingGround()
    {
        foreach (var j in m_extenders)
        {
            if (j.IsTouchingGround())
                return true;
        }
        return false;
    }

    // ---- drawing the stretched head ----

    protected override void OnLateUpdate()
    {
        if (m_mode != Mode.PLAYING || m_extenders.Length < 2 || m_stretcher == null)
            return;
        var a = m_extenders[0].Transform.Position;
        var b = m_extenders[1].Transform.Position;
        float distance = Vector3.Distance(a, b);

        m_stretcher.Position = (a + b) * 0.5f;
        var s = m_stretcher.LocalScale;
        // Divided by m_scale because the head's own scale already enlarges the result: jaws 3.6
        // apart at scale 1.8 give 2. The floor keeps the stretcher from collapsing to nothing when
        // the jaws meet.
        m_stretcher.LocalScale = new Vector3(s.X, MathF.Max(0.05f, distance / m_scale), s.Z);

        if (m_stretchFactor < STRETCH_SHOWS_MOUTH)
        {
            // With the jaws nearly together, the line between them gives no steady direction, so
            // jaw 0's rotation is used instead.
            m_stretcher.Rotation = m_extenders[0].Transform.Rotation;
            if (m_mouth != null)
                m_mouth.LocalScale = Vector3.Zero;
            m_lips?.SetActive(true);
        }
        else
        {
            // The stretcher's length runs along its own y, hence the 90 degrees: a second jaw
            // straight above the first gives an angle of 90 and a rotation of 0.
            m_stretcher.Rotation = RotationZ(SignedAngle(new Vector2(b.X - a.X, b.Y - a.Y)) - 90f);
            if (m_mouth != null && m_mouthHelpers[0] is { } h0 && m_mouthHelpers[1] is { } h1)
            {
                var p0 = h0.Transform.Position;
                var p1 = h1.Transform.Position;
                m_mouth.Position = (p0 + p1) * 0.5f;
                float helperDistance = Vector3.Distance(p0, p1);
                m_mouth.LocalScale = new Vector3(m_stretchFactor.Map(0f, 1f, m_mouthScale, 1f), 0.25f * helperDistance / m_scale, 1f);
                m_mouth.Rotation = RotationZ(SignedAngle(new Vector2(p1.X - p0.X, p1.Y - p0.Y)) - 90f);
            }
            m_lips?.SetActive(false);
        }

        if (m_middle != null)
        {
            m_middle.Transform.SetPositionAndRotation(m_stretcher.Position, m_stretcher.Rotation);
            // Sized after the stretcher has been placed and scaled: a stretcher height of 2 gives
            // a sprite 3.875 high.
            m_middle.Size = new Vector2(m_middle.Size.X, m_stretcher.LocalScale.Y + MIDDLE_EXTRA_HEIGHT);
        }
        foreach (var sq in m_squeezers)
            sq.SetSqueezeFactor(m_stretchFactor);
    }

    /// <summary>Degrees from +x to the direction, counter-clockwise positive; 0 for a direction shorter than 0.00001.</summary>
    public static float SignedAngle(Vector2 direction) =>
        direction.Length() < 0.00001f ? 0f : MathF.Atan2(direction.Y, direction.X) * MathUtil.Rad2Deg;

    static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    // ---- triggers ----

    /// <summary>A trigger entered by the head or a jaw: pickups are collected, "Scare" makes the crowd gasp.</summary>
    public void OnHitTrigger(Component other)
    {
        if (IgnoresContacts())
            return;
        var obj = other.SceneObject;
        if (obj.CompareTag(Tags.Pickup))
            OnHitPickup(obj);
        else if (obj.CompareTag(Tags.Scare))
            CrowdGasp();
    }

    void OnHitPickup(SceneObject trigger)
    {
        // The pickup component sits on the trigger's parent; a trigger without a parent or without
        // that component is ignored.
        var pickup = trigger.Transform.Parent?.SceneObject.GetComponent<ICollectablePickup>();
        // The head and its jaws can each enter the same trigger, so a pickup already collected is
        // skipped.
        if (pickup != null && pickup.IsLive && !pickup.IsCollected())
            pickup.OnCollect();
    }

    protected override void OnTriggerBegin(Component other) => OnHitTrigger(other);

    protected override void OnContactBegin(Contact contact) => OnCol(contact);

    protected override void OnContactStay(Contact contact) => OnColStay(contact);
}
