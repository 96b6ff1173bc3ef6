using System.Numerics;
using Quibly.Engine;
using ZUQ;
using Wave = Quibly.SceneryAnimationPeriodicComponent.InputStruct;

namespace Quibly;

/// <summary>
/// Runs every scenery wave of every piece in the world in one pass a frame. Registered components
/// copy their waves into a fixed array and their transforms into a mapping; each frame one job
/// works out every wave's offset, a second sums a transform's waves onto the values it had when it
/// was registered. Both jobs run in parallel on the engine's job system and are finished before
/// the pass returns, so registration and compaction on the main thread never meet a running job.
/// Stopped entries stay in the arrays as garbage until more than 200 of either kind pile up.
/// </summary>
public sealed class SceneryAnimationManager : IDisposable
{
    public const int INDEX_UNSET = -1;
    public const int MAX_ANIMS = 1000;
    public const int GARBAGE_LIMIT = 200;
    public const int WAVE_BATCH = 4;
    public const int TRANSFORM_BATCH = 8;
    /// <summary>
    /// Batches per worker: a frame's waves are quick, and a worker woken from sleep joins late, so
    /// a world of thirty pieces (about 30 batches) stays on the main thread and workers join as the
    /// arrays fill towards their thousand entries.
    /// </summary>
    public const int BATCHES_PER_WORKER = 32;

    public const string ALREADY_ADDED = "RegisterAnim already added! ";
    public const string MAX_ANIMS_EXCEEDED = "SceneryAnimationManager: Max Anims Exceeded. Consider allocating more";
    public const string DISCARDING = "Scenery: Discarding unused anims";

    /// <summary>What the manager keeps of a component: its first wave entry and its first transform.</summary>
    public abstract class SceneryAnimationBase : Component
    {
        protected int m_animIndex = INDEX_UNSET;
        protected int m_transformIndex = INDEX_UNSET;

        public int AnimIndex => m_animIndex;
        public int TransformIndex => m_transformIndex;
        public void SetAnimIndex(int index) => m_animIndex = index;
        public void SetTransformIndex(int index) => m_transformIndex = index;
    }

    public struct TransformAnimationMapping
    {
        public int animIndex;
        public int animCount;
        public Vector2 m_initialPos;
        public Vector2 m_initialScale;
        public float m_initialRot;
        public int active;
    }

    public struct TransformOutputStruct
    {
        public Vector2 offset;
        public int applyTo;
    }

    readonly List<SceneryAnimationPeriodicComponent> m_activeAnims = new();
    readonly HashSet<SceneryAnimationPeriodicComponent> m_activeAnimsSet = new();
    Wave[] m_animationInput = Array.Empty<Wave>();
    TransformAnimationMapping[] m_transformMapping = Array.Empty<TransformAnimationMapping>();
    Transform[] m_transformsAccessArray = Array.Empty<Transform>();
    // Kept for the manager's lifetime and cleared each pass, so a frame allocates nothing.
    TransformOutputStruct[] m_output = Array.Empty<TransformOutputStruct>();
    int m_transformCount;
    int m_animationIndex;
    int m_garbageAnimCount;
    int m_garbageTransformCount;
    bool m_disposed = true;
    Func<double>? m_clock;
    SequenceHandle m_update;
    readonly WaveJob m_waveJob;
    readonly TransformJob m_transformJob;

    public SceneryAnimationManager()
    {
        m_waveJob = new WaveJob(this);
        m_transformJob = new TransformJob(this);
    }

    public int AnimationCount => m_animationIndex;
    public int TransformCount => m_transformCount;
    public int GarbageAnims => m_garbageAnimCount;
    public int GarbageTransforms => m_garbageTransformCount;
    public IReadOnlyList<SceneryAnimationPeriodicComponent> ActiveAnims => m_activeAnims;
    /// <summary>Runs the pass's jobs on workers (the default) or on the calling thread alone.</summary>
    public bool Parallel { get; set; } = true;
    /// <summary>The job system the parallel pass uses.</summary>
    public ParallelJobs Jobs { get; set; } = ParallelJobs.Shared;
    /// <summary>How many batches of a job make it worth one more worker.</summary>
    public int BatchesPerWorker { get; set; } = BATCHES_PER_WORKER;

    /// <summary>The wave entry at <paramref name="index"/> (for inspection).</summary>
    public Wave GetWave(int index) => m_animationInput[index];

    /// <summary>
    /// Makes the arrays and, given a scene, starts the per-frame pass there. One clock, the
    /// scene's game time unless another is given, serves both start times and the waves.
    /// </summary>
    public void Init(Scene? scene, SceneObject? owner = null, Func<double>? clock = null)
    {
        m_disposed = false;
        m_animationInput = new Wave[MAX_ANIMS];
        m_transformMapping = new TransformAnimationMapping[MAX_ANIMS];
        m_transformsAccessArray = new Transform[MAX_ANIMS];
        m_output = new TransformOutputStruct[MAX_ANIMS];
        m_transformCount = 0;
        m_animationIndex = 0;
        m_clock = clock ?? (scene != null ? () => scene.Time.Time : null);
        if (scene != null)
            m_update = scene.Scheduler.Start(CoUpdateManager(), "scenery animations", owner);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_update.Stop();
        m_animationInput = Array.Empty<Wave>();
        m_transformMapping = Array.Empty<TransformAnimationMapping>();
        m_transformsAccessArray = Array.Empty<Transform>();
        m_output = Array.Empty<TransformOutputStruct>();
        m_transformCount = 0;
        m_animationIndex = 0;
        m_disposed = true;
    }

    double Now => m_clock?.Invoke() ?? 0.0;

    IEnumerator<Wait> CoUpdateManager()
    {
        while (true)
        {
            UpdateAnimations();
            yield return Wait.NextFrame;
        }
    }

    // ---- registration ----

    public void StartAnim(SceneryAnimationPeriodicComponent anim)
    {
        if (m_disposed)
            return;
        if (m_transformCount + anim.m_transforms.Count < MAX_ANIMS && m_animationIndex + anim.GetNumWaves() < MAX_ANIMS)
        {
            if (m_activeAnimsSet.Contains(anim))
            {
                Log.Error(ALREADY_ADDED + anim.Name);
                return;
            }
            m_activeAnims.Add(anim);
            m_activeAnimsSet.Add(anim);
            SetupTarget(anim);
        }
        else
        {
            Log.Warning(MAX_ANIMS_EXCEEDED);
        }
    }

    /// <summary>Nothing to run for the inert kind.</summary>
    public void StartAnim(SceneryAnimationAnotherComponent anim) { }
    public void StopAnim(SceneryAnimationAnotherComponent anim) { }

    /// <summary>
    /// Writes the component's waves and transforms at the ends of the arrays: from its own list when
    /// it is new, from its old entries when the arrays are being compacted.
    /// </summary>
    public void SetupTarget(SceneryAnimationPeriodicComponent anim)
    {
        int oldAnim = anim.AnimIndex;
        int oldTr = anim.TransformIndex;
        int first = m_animationIndex;
        anim.SetAnimIndex(first);
        anim.SetTransformIndex(m_transformCount);

        float start = StartTime(anim.Sync, Now);
        int waves = anim.GetNumWaves();
        for (int i = 0; i < waves; i++)
        {
            var w = oldAnim != INDEX_UNSET ? m_animationInput[oldAnim + i] : anim.GetInputStruct(i);
            // The component keeps its own negative value, so each registration draws a new phase.
            if (w.m_periodOffset < 0f)
                w.m_periodOffset = EngineRandom.Range(0f, w.m_period);
            w.m_startTime = start;
            w.m_active = 1;
            m_animationInput[first + i] = w;
        }

        for (int j = 0; j < anim.m_transforms.Count; j++)
        {
            var t = anim.m_transforms[j];
            TransformAnimationMapping map;
            if (oldTr != INDEX_UNSET)
            {
                map = m_transformMapping[oldTr + j];
            }
            else
            {
                var p = t.LocalPosition;
                var s = t.LocalScale;
                float rot = t.LocalEulerAngles.Z % 360f;
                if (rot < 0f)
                    rot += 360f;
                map = new TransformAnimationMapping
                {
                    m_initialPos = new Vector2(p.X, p.Y),
                    m_initialScale = new Vector2(s.X, s.Y),
                    m_initialRot = rot,
                };
            }
            map.animIndex = first;
            map.animCount = waves;
            map.active = 1;
            m_transformMapping[m_transformCount] = map;
            m_transformsAccessArray[m_transformCount] = t;
            m_transformCount++;
        }
        m_animationIndex += waves;
    }

    /// <summary>
    /// A wave's time origin for its sync type at clock time <paramref name="t"/>. RANDOM starts up to a
    /// minute in the past, so the wave is at a random point of its cycle from its first frame.
    /// </summary>
    public static float StartTime(SceneryAnimationPeriodicComponent.TimingSyncType sync, double t) => sync switch
    {
        SceneryAnimationPeriodicComponent.TimingSyncType.START_ON_SPAWN => (float)t,
        SceneryAnimationPeriodicComponent.TimingSyncType.RANDOM => (float)t - EngineRandom.Range(0f, 60f),
        SceneryAnimationPeriodicComponent.TimingSyncType.SYNCED_SECOND => MathF.Floor((float)t),
        SceneryAnimationPeriodicComponent.TimingSyncType.SYNCED_5_SECOND => (int)t % 5,
        _ => 0f,
    };

    /// <summary>Puts the component's transforms back as they were registered and leaves its entries as garbage.</summary>
    public void StopAnim(SceneryAnimationPeriodicComponent anim)
    {
        if (m_disposed || !m_activeAnimsSet.Contains(anim))
            return;
        int tr = anim.TransformIndex;
        for (int j = 0; j < anim.m_transforms.Count; j++)
        {
            ref var map = ref m_transformMapping[tr + j];
            var t = m_transformsAccessArray[tr + j];
            t.LocalPosition = new Vector3(map.m_initialPos, t.LocalPosition.Z);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, map.m_initialRot * (MathF.PI / 180f));
            t.LocalScale = new Vector3(map.m_initialScale, t.LocalScale.Z);
            map.active = 0;
            m_garbageTransformCount++;
        }
        int first = anim.AnimIndex;
        for (int i = 0; i < anim.GetNumWaves(); i++)
        {
            m_animationInput[first + i].m_active = 0;
            m_garbageAnimCount++;
        }
        anim.SetAnimIndex(INDEX_UNSET);
        anim.SetTransformIndex(INDEX_UNSET);
        m_activeAnims.Remove(anim);
        m_activeAnimsSet.Remove(anim);
    }

    /// <summary>Closes the gaps: every active component is set up again, in registration order.</summary>
    public void DiscardUnused()
    {
        Log.Info(DISCARDING);
        m_animationIndex = 0;
        // The old entries are read while the new ones are written lower down; a component's new
        // place is never above its old one, so copying upwards in registration order is safe.
        m_transformCount = 0;
        foreach (var anim in m_activeAnims)
            SetupTarget(anim);
        Array.Clear(m_transformsAccessArray, m_transformCount, m_transformsAccessArray.Length - m_transformCount);
        m_garbageAnimCount = 0;
        m_garbageTransformCount = 0;
    }

    // ---- the per-frame pass ----

    /// <summary>One frame of every wave, at the clock's time; then compaction when garbage has piled up.</summary>
    public void UpdateAnimations() => UpdateAnimations((float)Now);

    public void UpdateAnimations(float time)
    {
        if (m_disposed)
            return;
        int waves = m_animationIndex;
        Array.Clear(m_output, 0, waves);
        m_waveJob.Time = time;
        if (Parallel)
        {
            Jobs.Run(m_waveJob, waves, WAVE_BATCH, BatchesPerWorker);
            Jobs.Run(m_transformJob, m_transformCount, TRANSFORM_BATCH, BatchesPerWorker);
        }
        else
        {
            m_waveJob.Execute(0, waves);
            m_transformJob.Execute(0, m_transformCount);
        }
        if (m_garbageAnimCount > GARBAGE_LIMIT || m_garbageTransformCount > GARBAGE_LIMIT)
            DiscardUnused();
    }

    sealed class WaveJob : IParallelJob
    {
        readonly SceneryAnimationManager m_owner;
        public float Time;

        public WaveJob(SceneryAnimationManager owner) => m_owner = owner;

        public void Execute(int start, int end)
        {
            var input = m_owner.m_animationInput;
            var output = m_owner.m_output;
            for (int i = start; i < end; i++)
            {
                ref readonly var w = ref input[i];
                if (w.m_active == 0)
                    continue;
                output[i].offset = w.GetOffset(MathF.Max(Time - w.m_startTime, 0f));
                output[i].applyTo = w.m_applyTo;
            }
        }
    }

    sealed class TransformJob : IParallelJob
    {
        const float MIN_SQR = 0.0000000001f;
        readonly SceneryAnimationManager m_owner;

        public TransformJob(SceneryAnimationManager owner) => m_owner = owner;

        public void Execute(int start, int end)
        {
            var mapping = m_owner.m_transformMapping;
            var output = m_owner.m_output;
            var transforms = m_owner.m_transformsAccessArray;
            for (int j = start; j < end; j++)
            {
                ref readonly var map = ref mapping[j];
                if (map.active == 0)
                    continue;
                var pos = Vector2.Zero;
                var scale = Vector2.Zero;
                float rot = 0f;
                for (int k = map.animIndex, last = map.animIndex + map.animCount; k < last; k++)
                {
                    ref readonly var o = ref output[k];
                    switch (o.applyTo)
                    {
                        case (int)SceneryAnimationPeriodicComponent.ApplyToType.POSITION: pos += o.offset; break;
                        case (int)SceneryAnimationPeriodicComponent.ApplyToType.ROTATION: rot += o.offset.X; break;
                        case (int)SceneryAnimationPeriodicComponent.ApplyToType.SCALE: scale += o.offset; break;
                    }
                }
                var t = transforms[j];
                // Only this transform's own values are written (each transform is in one batch);
                // the z values stay as they are, so the transform's matrices stay invertible.
                if (rot != 0f)
                    t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (map.m_initialRot + rot) * (MathF.PI / 180f));
                if (pos.LengthSquared() >= MIN_SQR)
                    t.LocalPosition = new Vector3(map.m_initialPos + pos, t.LocalPosition.Z);
                if (scale.LengthSquared() >= MIN_SQR)
                    t.LocalScale = new Vector3(map.m_initialScale * (Vector2.One + scale), t.LocalScale.Z);
            }
        }
    }
}
