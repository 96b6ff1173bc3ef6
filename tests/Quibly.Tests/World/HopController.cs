using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests;

/// <summary>
/// Plays the head from pillar to pillar as a player would, knowing only where the next landing
/// spot is. A head on a pillar rolls forward; the controller presses once it leans forward and is
/// near enough the edge for a throw to carry it over, and keeps the button held until the flight
/// the head would make if let go now comes down a little past the next pillar's near edge. When the
/// head would roll off the edge before it leans forward again, it is thrown at the end of its
/// throwing lean, the strongest throw it has; at the very edge it is thrown whatever its lean. The
/// caller tells it, each frame, the pillar ahead; it knows nothing of how the pillars were made.
/// </summary>
sealed class HopController
{
    /// <summary>The pillar the head stands on ends at <see cref="NearRightX"/>; the next one spans <see cref="FarLeftX"/> to <see cref="FarRightX"/> with its top at <see cref="FarTopY"/>.</summary>
    public readonly record struct Hop(float NearRightX, float FarLeftX, float FarRightX, float FarTopY);

    public enum Phase { Waiting, Holding, Flying }

    /// <summary>
    /// The leans, degrees forward, from which a press throws the head ahead. The jaws open both
    /// ways, so a head upside down throws as one upright: the lean is taken over half a turn.
    /// </summary>
    public float LeanLow = 8f, LeanHigh = 60f;
    /// <summary>Degrees taken off the highest throwing lean for each unit the next pillar stands higher: a climb wants a steep throw.</summary>
    public float RiseLean = 10f;
    /// <summary>
    /// How far ahead of where it is pressed a full throw lands at the height it left from, by lean
    /// (degrees, in steps of <see cref="ReachStep"/> from 0), measured on the throw stage.
    /// </summary>
    public float[] ReachByLean = { 4.5f, 7.4f, 9f, 10.3f, 10f };
    public float ReachStep = 15f;
    /// <summary>The share of a full throw's reach the controller counts on.</summary>
    public float ReachMargin = 0.85f;
    /// <summary>Reach lost for each unit the next pillar's top stands above the head's resting height.</summary>
    public float RiseCost = 1.5f;
    /// <summary>A head rolling along a pillar turns about this many degrees for each unit it goes forward.</summary>
    public float RollPerUnit = 45f;
    /// <summary>Degrees before the end of the throwing lean at which a head that cannot wait for the next one is thrown.</summary>
    public float WindowClosing = 20f;
    /// <summary>A head this close to its pillar's edge is about to tip over: it is thrown whatever its lean.</summary>
    public float TipMargin = 0.3f;
    /// <summary>How far into the next pillar the throw aims, at most.</summary>
    public float AimInto = 1.5f;
    /// <summary>The head's centre stands about this high over a surface it rests on.</summary>
    public float RestHeight = 1f;
    public int MaxHoldFrames = 45;
    /// <summary>Frames a throw is held at least, and frames a throw off the ground stays held before letting go.</summary>
    public int MinHoldFrames = 4, AirborneFrames = 3;
    /// <summary>Frames a landed head must rest before the next throw.</summary>
    public int SettleFrames = 2;

    readonly float m_gravity = -PhysicsDefines.GRAVITY.Y;
    int m_frames;
    int m_airborne;
    Player? m_bodiesOf;
    Body[] m_bodies = Array.Empty<Body>();

    public Phase State { get; private set; } = Phase.Waiting;
    public bool Held { get; private set; }
    /// <summary>Throws made so far.</summary>
    public int Throws { get; private set; }

    /// <summary>Decides this frame's button from the head and the pillar ahead (none: the head waits).</summary>
    public bool Step(Player head, Hop? next)
    {
        m_frames++;
        switch (State)
        {
            case Phase.Waiting:
                Held = false;
                if (next is { } hop && m_frames >= SettleFrames && head.IsTouchingGround() && head.IsMouthClosed() && ShouldThrow(head, hop))
                {
                    Enter(Phase.Holding);
                    Held = true;
                    m_airborne = 0;
                    Throws++;
                }
                break;
            case Phase.Holding:
                m_airborne = head.IsTouchingGround() ? 0 : m_airborne + 1;
                Held = next is { } aim && m_frames < MaxHoldFrames
                    && (m_frames < MinHoldFrames || (!WouldLand(head, aim) && m_airborne < AirborneFrames));
                if (!Held)
                    Enter(Phase.Flying);
                break;
            case Phase.Flying:
                Held = false;
                if (m_frames > 10 && head.IsTouchingGround() && head.IsMouthClosed())
                    Enter(Phase.Waiting);
                break;
        }
        return Held;
    }

    void Enter(Phase phase)
    {
        State = phase;
        m_frames = 0;
    }

    bool ShouldThrow(Player head, Hop hop)
    {
        var p = head.GetPosition();
        float toEdge = hop.NearRightX - p.X;
        if (toEdge <= TipMargin)
            return true;
        float lean = HalfTurnLean(head);
        float rise = MathF.Max(0f, hop.FarTopY + RestHeight - p.Y);
        float high = MathF.Max(LeanLow + 10f, LeanHigh - RiseLean * rise);
        if (lean < LeanLow || lean > high)
            return false;
        float needed = toEdge + (hop.FarLeftX - hop.NearRightX) + Aim(hop) + RiseCost * rise;
        if (needed <= Reach(lean))
            return true;
        // Half a turn on, the head leans this way again: if that is past the edge, throw now.
        float nextWindow = (180f - (lean - LeanLow)) / RollPerUnit;
        return lean >= high - WindowClosing && nextWindow >= toEdge - TipMargin;
    }

    float Reach(float lean)
    {
        float i = Math.Clamp(lean / ReachStep, 0f, ReachByLean.Length - 1);
        int a = (int)MathF.Floor(i), b = Math.Min(a + 1, ReachByLean.Length - 1);
        return ReachMargin * float.Lerp(ReachByLean[a], ReachByLean[b], i - a);
    }

    float Aim(Hop hop) => MathF.Min(AimInto, (hop.FarRightX - hop.FarLeftX) * 0.4f);

    /// <summary>The head's lean from upright, degrees, forward (to the right) positive.</summary>
    public static float Lean(Player head)
    {
        var up = head.Transform.Up;
        return MathF.Atan2(up.X, up.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>The lean folded into [-90, 90): what a press does from it.</summary>
    public static float HalfTurnLean(Player head)
    {
        float lean = Lean(head);
        return lean >= 90f ? lean - 180f : lean < -90f ? lean + 180f : lean;
    }

    /// <summary>Whether a flight from here, under gravity alone, comes down at or past the aim point of the next pillar.</summary>
    bool WouldLand(Player head, Hop hop) => PredictLanding(head, hop) is not { } x || x >= hop.FarLeftX + Aim(hop);

    /// <summary>
    /// Where a flight from here, under gravity alone, comes down to the height the head rests at on
    /// the next pillar: none without a body, -infinity while it could not get that high.
    /// </summary>
    public float? PredictLanding(Player head, Hop hop)
    {
        if (head.GetBody2D() == null)
            return null;
        var (p, v) = Flight(head);
        float dy = p.Y - (hop.FarTopY + RestHeight);
        float disc = v.Y * v.Y + 2f * m_gravity * dy;
        if (disc < 0f || v.Y <= 0f)
            return float.NegativeInfinity;
        float t = (v.Y + MathF.Sqrt(disc)) / m_gravity;
        return p.X + v.X * t;
    }

    /// <summary>
    /// Where the whole head (the skull and its jaws) is and how it moves: once let go the jaws close
    /// on the skull, so the skull flies as the bodies' centre of mass does.
    /// </summary>
    (Vector2 Position, Vector2 Velocity) Flight(Player head)
    {
        if (!ReferenceEquals(m_bodiesOf, head))
        {
            m_bodiesOf = head;
            m_bodies = head.SceneObject.GetComponentsInChildren<Body>();
        }
        float mass = 0f;
        Vector2 momentum = default, moment = default;
        foreach (var b in m_bodies)
        {
            mass += b.Mass;
            momentum += b.Mass * b.Velocity;
            moment += b.Mass * b.WorldCenterOfMass;
        }
        return mass > 0f ? (moment / mass, momentum / mass) : (head.GetPosition(), default);
    }
}
