using System.Numerics;
using System.Runtime.InteropServices;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// Periodic waves on parts of a scenery piece: each wave moves, turns or scales its transforms by
/// a stepped, eased progress through its period. The game's animation manager evaluates them all
/// at once while the piece is in the world.
/// </summary>
public sealed class SceneryAnimationPeriodicComponent : SceneryAnimationManager.SceneryAnimationBase
{
    public enum ApplyToType
    {
        POSITION = 0,
        ROTATION = 1,
        SCALE = 2,
    }

    public enum CoordinateSystem
    {
        CARTESIAN = 0,
        POLAR = 1,
    }

    [Flags]
    public enum Options
    {
        CENTERED = 1,
        FLIP_FLOP = 2,
    }

    public enum TimingSyncType
    {
        START_ON_SPAWN = 0,
        RANDOM = 1,
        SYNCED_GLOBAL = 2,
        SYNCED_SECOND = 3,
        SYNCED_5_SECOND = 4,
    }

    /// <summary>One wave, laid out as the manager's arrays hold it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct InputStruct
    {
        public int m_applyTo;
        public int m_stepEase;
        public float m_easeOvershoot;
        public int m_coordinates;
        public int m_steps;
        public float m_stepTransition;
        public float m_period;
        /// <summary>Phase in periods; a negative value asks for a random phase at each set-up.</summary>
        public float m_periodOffset;
        /// <summary>Cartesian: x and y. Polar: the angle in degrees and the radius.</summary>
        public Vector2 m_offset;
        public int m_optionFlags;
        public int m_active;
        public float m_startTime;

        public ApplyToType ApplyTo { readonly get => (ApplyToType)m_applyTo; set => m_applyTo = (int)value; }
        public EaseType StepEase { readonly get => (EaseType)m_stepEase; set => m_stepEase = (int)value; }
        public CoordinateSystem Coordinates { readonly get => (CoordinateSystem)m_coordinates; set => m_coordinates = (int)value; }
        public Options OptionFlags { readonly get => (Options)m_optionFlags; set => m_optionFlags = (int)value; }

        public static InputStruct CreateDefault()
        {
            var s = new InputStruct();
            s.SetToDefault();
            return s;
        }

        public void SetToDefault()
        {
            m_applyTo = (int)ApplyToType.POSITION;
            m_stepEase = (int)EaseType.InOutSine;
            m_easeOvershoot = 1f;
            m_coordinates = (int)CoordinateSystem.CARTESIAN;
            m_steps = 2;
            m_stepTransition = 1f;
            m_period = 2f;
            m_periodOffset = 0f;
            m_offset = new Vector2(1f, 0f);
            m_optionFlags = (int)(Options.CENTERED | Options.FLIP_FLOP);
            m_active = 0;
            m_startTime = 0f;
        }

        /// <summary>The wave's progress at <paramref name="time"/> seconds into it (0 for a period of 0).</summary>
        public readonly float GetFinalProg(float time)
        {
            if (m_period == 0f)
                return 0f;
            return AnimationUtils.GetSteppedProgress(time / m_period + m_periodOffset, m_steps, m_stepTransition,
                (EaseType)m_stepEase, (AnimationUtils.SteppedProgressOptionFlags)m_optionFlags, m_easeOvershoot);
        }

        /// <summary>The wave's offset at <paramref name="time"/>: the amplitude scaled by the progress, or a point on a circle.</summary>
        public readonly Vector2 GetOffset(float time)
        {
            float p = GetFinalProg(time);
            if (m_coordinates == (int)CoordinateSystem.POLAR)
            {
                float a = p * m_offset.X * (MathF.PI / 180f);
                return new Vector2(MathF.Cos(a), MathF.Sin(a)) * m_offset.Y;
            }
            return new Vector2(p * m_offset.X, p * m_offset.Y);
        }
    }

    /// <summary>The waves; every one of them applies to every transform in <see cref="m_transforms"/>.</summary>
    public List<InputStruct> m_params = new() { InputStruct.CreateDefault() };
    public List<Transform> m_transforms = new();
    public TimingSyncType m_sync = TimingSyncType.START_ON_SPAWN;

    public IReadOnlyList<Transform> Transforms => m_transforms;
    public TimingSyncType Sync => m_sync;

    public int GetNumWaves() => m_params.Count;
    public InputStruct GetInputStruct(int index) => m_params[index];

    /// <summary>Every wave's phase becomes <paramref name="offset"/> periods.</summary>
    public void SetPeriodOffset(float offset)
    {
        for (int i = 0; i < m_params.Count; i++)
        {
            var p = m_params[i];
            p.m_periodOffset = offset;
            m_params[i] = p;
        }
    }

    public void StartAnim() => WorldServices.Of(Scene).SceneryAnimations?.StartAnim(this);

    public void StopAnim() => WorldServices.Of(Scene).SceneryAnimations?.StopAnim(this);

    protected override void OnDestroy() => StopAnim();
}

/// <summary>A second kind of scenery animation that animates nothing: it has a wave of its own, always zero.</summary>
public sealed class SceneryAnimationAnotherComponent : SceneryAnimationManager.SceneryAnimationBase
{
    public struct InputStruct
    {
        public int m_active;
        public float m_startTime;

        public static InputStruct CreateDefault() => default;
        public void SetToDefault() => this = default;
        public readonly Vector2 GetOffset(float time) => Vector2.Zero;
    }

    public InputStruct m_params;
    public List<Transform> m_transforms = new();

    public void StartAnim() => WorldServices.Of(Scene).SceneryAnimations?.StartAnim(this);

    public void StopAnim() => WorldServices.Of(Scene).SceneryAnimations?.StopAnim(this);
}
