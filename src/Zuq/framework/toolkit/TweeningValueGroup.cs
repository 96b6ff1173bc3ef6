using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// A small group of linear value tweens driven by the frame time. The owner calls
/// <see cref="UpdateRunning"/> once a frame. At most <see cref="Capacity"/> values run at once;
/// running values live in a fixed array, so nothing allocates per frame.
/// </summary>
public sealed class TweeningValueGroup
{
    public const int Capacity = 32;

    readonly TweeningValueBase?[] m_tweens = new TweeningValueBase?[Capacity];
    // The values as they stood when the update began, so one completing (and so moving the last
    // slot into its own) never makes the pass skip or repeat another.
    readonly TweeningValueBase?[] m_updating = new TweeningValueBase?[Capacity];
    int m_numRunning;
    readonly GameTime m_time;

    public TweeningValueGroup(GameTime time) => m_time = time;

    public int NumRunning => m_numRunning;
    internal float DeltaTime => m_time.DeltaTime;

    /// <summary>Adds a value to the running set; a value already running is not added twice. False when full.</summary>
    public bool AddToRunning(TweeningValueBase value)
    {
        if (value.m_runningIndex >= 0)
            return true;
        if (m_numRunning >= Capacity)
        {
            Log.Error("TweeningValueGroup is full: " + Capacity + " values already running; this one is not started.");
            return false;
        }
        value.m_runningIndex = m_numRunning;
        m_tweens[m_numRunning++] = value;
        return true;
    }

    /// <summary>Takes a value out of the running set; the last running value moves into its slot.</summary>
    public void RemoveFromRunning(TweeningValueBase value)
    {
        int i = value.m_runningIndex;
        if (i < 0 || i >= m_numRunning || m_tweens[i] != value)
            return;
        int last = --m_numRunning;
        var moved = m_tweens[last]!;
        m_tweens[i] = moved;
        moved.m_runningIndex = i;
        m_tweens[last] = null;
        value.m_runningIndex = -1;
    }

    public void UpdateRunning()
    {
        int n = m_numRunning;
        Array.Copy(m_tweens, m_updating, n);
        for (int i = 0; i < n; i++)
        {
            var v = m_updating[i]!;
            m_updating[i] = null;
            if (v.m_runningIndex >= 0)
                v.Update();
        }
    }

    /// <summary>One value of the group: elapsed and total seconds.</summary>
    public abstract class TweeningValueBase
    {
        public float m_prog;
        public float m_time;
        public readonly TweeningValueGroup m_group;
        internal int m_runningIndex = -1;

        protected TweeningValueBase(TweeningValueGroup group) => m_group = group;

        public bool IsRunning => m_runningIndex >= 0;

        public virtual void Update() { }
    }

    /// <summary>Shared rules of the float and vector forms.</summary>
    public abstract class TweeningValue<T> : TweeningValueBase where T : struct
    {
        public T m_starting;
        public T m_target;
        public T m_current;
        public Action<T> OnUpdate = static _ => { };

        protected TweeningValue(T initial, Action<T>? onUpdate, TweeningValueGroup group) : base(group)
        {
            m_current = initial;
            if (onUpdate != null)
                OnUpdate = onUpdate;
        }

        public T Current => m_current;

        protected abstract bool SameValue(T a, T b);
        protected abstract T LerpValue(T a, T b, float f);

        /// <summary>
        /// From the given start (or the current value) to the target over the time. No time, or no
        /// distance to go, completes at once; otherwise it joins the running set and steps once now.
        /// </summary>
        public void Tween(T? starting, T target, float time)
        {
            m_prog = 0f;
            m_time = time;
            m_starting = starting ?? m_current;
            m_target = target;
            if (time <= 0f || SameValue(m_starting, m_target))
            {
                Complete();
                return;
            }
            if (!m_group.AddToRunning(this))
                return;
            Update();
        }

        public void Tween(T target, float time) => Tween(null, target, time);

        public override void Update()
        {
            m_prog += m_group.DeltaTime;
            if (m_prog > m_time)
            {
                Complete();
                return;
            }
            m_current = LerpValue(m_starting, m_target, m_prog / m_time);
            OnUpdate?.Invoke(m_current);
        }

        public void Complete()
        {
            m_current = m_target;
            OnUpdate?.Invoke(m_current);
            m_group.RemoveFromRunning(this);
        }

        /// <summary>Sets the value and stops it, without calling the handler.</summary>
        public void InitValue(T value)
        {
            m_current = value;
            m_group.RemoveFromRunning(this);
        }
    }

    public sealed class TweeningFloat : TweeningValue<float>
    {
        public TweeningFloat(float initial, Action<float>? onUpdate, TweeningValueGroup group) : base(initial, onUpdate, group) { }
        protected override bool SameValue(float a, float b) => a == b;
        protected override float LerpValue(float a, float b, float f) => a + f * (b - a);
    }

    public sealed class TweeningVector2 : TweeningValue<Vector2>
    {
        public TweeningVector2(Vector2 initial, Action<Vector2>? onUpdate, TweeningValueGroup group) : base(initial, onUpdate, group) { }
        protected override bool SameValue(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
        protected override Vector2 LerpValue(Vector2 a, Vector2 b, float f) => a + f * (b - a);
    }

    public sealed class TweeningVector4 : TweeningValue<Vector4>
    {
        public TweeningVector4(Vector4 initial, Action<Vector4>? onUpdate, TweeningValueGroup group) : base(initial, onUpdate, group) { }
        protected override bool SameValue(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;
        protected override Vector4 LerpValue(Vector4 a, Vector4 b, float f) => a + f * (b - a);
    }
}
