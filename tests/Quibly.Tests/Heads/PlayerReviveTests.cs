using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests;

/// <summary>The revive's throw, the carry estimate and the steering of a revived head onto a pillar.</summary>
public sealed class PlayerReviveTests
{
    public static TheoryData<string, bool, float?, float, float, float> Launches => new()
    {
        // case, endless level, last touched pillar x (head at x 10), minimum speed, vx, vy
        { "a level that is not endless", false, 500f, 21f, 5f, 50f },
        { "the pillar far ahead", true, 110f, 21f, 30f, 75f },
        { "the pillar near ahead", true, 35f, 21f, 21f, 52.5f },
        { "the pillar behind", true, -40f, 20.5f, 20.5f, 51.25f },
        { "no pillar touched yet", true, null, 22f, 22f, 55f },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_revive_throws_toward_the_last_pillar_in_an_endless_level_and_straight_out_otherwise(
        string name, bool endless, float? lastX, float minimum, float vx, float vy)
    {
        var level = new RecordingLevel { Endless = endless, LastTouchedX = lastX };
        var v = Player.ReviveLaunchVelocity(level, 10f, minimum);
        Assert.True(MathF.Abs(v.X - vx) < 1e-4f && MathF.Abs(v.Y - vy) < 1e-4f, name + ": " + v);
        if (name == "a level that is not endless")
            Assert.Equal(new Vector2(5f, 50f), Player.ReviveLaunchVelocity(null, 10f, minimum));
    }

    public static TheoryData<string, Vector2, float, float, bool, float> Carries => new()
    {
        // case, velocity, height, gravity y, answered, carry
        { "no gravity", new Vector2(3f, 4f), 5f, 0f, true, 0f },
        { "next to no gravity", new Vector2(3f, 4f), 5f, -0.000001f, true, 0f },
        { "rising from above", new Vector2(2f, 10f), 3f, -50f, true, 1.2f },
        { "level from above", new Vector2(4f, 0f), 5f, -50f, true, 4f * MathF.Sqrt(500f) / 50f },
        { "rising fast from below", new Vector2(3f, 20f), -2f, -50f, true, 3f * (20f + MathF.Sqrt(200f)) / 50f },
        { "too slow to get up there", new Vector2(3f, 2f), -2f, -50f, false, 0f },
        { "a velocity that is not a number", new Vector2(float.NaN, 2f), 3f, -50f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Carries))]
    public void The_carry_is_the_sideways_travel_of_the_fall_and_refused_where_the_head_never_comes_down(
        string name, Vector2 velocity, float height, float gy, bool answered, float carry)
    {
        var gravity = new Vector2(0f, gy);
        Assert.True(answered == Player.TryEstimateCarry(velocity, height, gravity, out float got), name);
        Assert.Equal(carry, got, 4);
        Assert.Equal(carry, Player.EstimateCarry(velocity, height, gravity), 4);
    }

    // A revived head falling at (vx, vy) from (0, 20): the steering is called once and one step runs,
    // beside a copy that is not steered.
    static float Steer(RecordingLevel level, Vector2 velocity, out HeadBench bench)
    {
        bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 20f));
        var control = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 20f));
        bench.Head.Level = level;
        foreach (var b in new[] { bench, control })
        {
            foreach (var body in new[] { b.Head.Rigidbody!, b.Top.Rigidbody!, b.Bottom.Rigidbody! })
                body.Velocity = velocity;
        }
        bench.Head.UpdateChunkTargetting();
        bench.Frame();
        control.Frame();
        Assert.True(float.IsFinite(bench.Head.GetPosition().X) && float.IsFinite(bench.Head.Rigidbody!.Velocity.X));
        return bench.Head.Rigidbody!.Velocity.X - control.Head.Rigidbody!.Velocity.X;
    }

    [Fact]
    public void A_revived_head_is_pushed_toward_the_nearest_landing_ahead_of_its_fall()
    {
        // Falling at (4, 0) from 20 it comes down 4 x sqrt(2000) / 50 = 3.58 ahead.
        var ahead = new RecordingLevel { Landing = new Vector2(12f, 0f) };
        float push = Steer(ahead, new Vector2(4f, 0f), out _);
        Assert.True(push > 0.5f, "not pushed toward a landing ahead: " + push);
        Assert.Equal(new[] { "landing near 3.58" }, ahead.Calls);

        var behind = new RecordingLevel { Landing = new Vector2(1f, 0f) };
        Assert.True(Steer(behind, new Vector2(4f, 0f), out _) < -0.5f, "not pushed back toward a landing behind");
    }

    public static TheoryData<string, Vector2?, bool, Vector2> Unsteered => new()
    {
        // case, the landing found, any pillar beyond, the head's velocity
        { "no landing", null, true, new Vector2(4f, 0f) },
        { "nothing beyond the fall", new Vector2(12f, 0f), false, new Vector2(4f, 0f) },
        // The landing is 40 above the head, which is not rising fast enough to get there.
        { "a landing out of reach", new Vector2(12f, 60f), true, new Vector2(4f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Unsteered))]
    public void A_head_with_nowhere_to_land_falls_where_it_is(string name, Vector2? landing, bool beyond, Vector2 velocity)
    {
        var level = new RecordingLevel { Landing = landing, AnyBeyond = beyond };
        Assert.True(Steer(level, velocity, out _) == 0f, name);
    }
}
