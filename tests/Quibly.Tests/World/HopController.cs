using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests;

/// <summary>
/// Plays the head from pillar to pillar as a player would, knowing only where the next landing
/// spot is: it waits until the head rests on a pillar, presses once the head leans forward (or
/// nears the pillar's edge), and keeps the button held until the flight the head would make if let
/// go now comes down on the next pillar, a little past its near edge. It knows nothing of how the
/// pillars were made; the caller tells it, each frame, the pillar ahead.
/// </summary>
sealed class HopController
{
    /// <summary>The pillar the head stands on ends at <see cref="NearRightX"/>; the next one spans <see cref="FarLeftX"/> to <see cref="FarRightX"/> with its top at <see cref="FarTopY"/>.</summary>
    public readonly record struct Hop(float NearRightX, float FarLeftX, float FarRightX, float FarTopY);

    public enum Phase { Waiting, Holding, Flying }

    /// <summary>The lean forward, degrees, at which a resting head is thrown over a gap of no width; wider gaps want more.</summary>
    public float PressLean = 18f;
    /// <summary>Degrees more lean for each unit of gap (a leaning head is thrown further forward).</summary>
    public float LeanPerGap = 4f;
    public float MaxPressLean = 50f;
    /// <summary>A head this close to its pillar's edge is thrown whatever its lean.</summary>
    public float EdgeMargin = 1.2f;
    /// <summary>How far into the next pillar the throw aims, at most.</summary>
    public float AimInto = 3f;
    /// <summary>The head's centre stands about this high over a surface it rests on.</summary>
    public float RestHeight = 1f;
    public int MaxHoldFrames = 45;
    /// <summary>Frames a landed head must rest before the next throw.</summary>
    public int SettleFrames = 6;

    readonly float m_gravity = -PhysicsDefines.GRAVITY.Y;
    int m_frames;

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
                if (next is { } hop && m_frames >= SettleFrames && head.IsTouchingGround() && head.IsMouthClosed()
                    && (Lean(head) >= PressLeanFor(hop) || head.GetPosition().X >= hop.NearRightX - EdgeMargin))
                {
                    Enter(Phase.Holding);
                    Held = true;
                    Throws++;
                }
                break;
            case Phase.Holding:
                Held = next is { } aim && m_frames < MaxHoldFrames && !WouldLand(head, aim);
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

    float PressLeanFor(Hop hop) => MathF.Min(MaxPressLean, PressLean + LeanPerGap * MathF.Max(0f, hop.FarLeftX - hop.NearRightX));

    /// <summary>The head's lean from upright, degrees, forward (to the right) positive.</summary>
    public static float Lean(Player head)
    {
        var up = head.Transform.Up;
        return MathF.Atan2(up.X, up.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>Whether a flight from here, under gravity alone, comes down at or past the aim point of the next pillar.</summary>
    bool WouldLand(Player head, Hop hop)
    {
        var body = head.GetBody2D();
        if (body == null)
            return true;
        var p = head.GetPosition();
        var v = body.Velocity;
        // Descending root of y(t) = targetY.
        float dy = p.Y - (hop.FarTopY + RestHeight);
        float disc = v.Y * v.Y + 2f * m_gravity * dy;
        if (disc < 0f || v.Y <= 0f)
            return false;
        float t = (v.Y + MathF.Sqrt(disc)) / m_gravity;
        float landX = p.X + v.X * t;
        float aim = hop.FarLeftX + MathF.Min(AimInto, (hop.FarRightX - hop.FarLeftX) * 0.35f);
        return landX >= aim;
    }
}
