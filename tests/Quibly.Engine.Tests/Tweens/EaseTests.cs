using Quibly.Engine;

namespace Quibly.Engine.Tests.Tweens;

public class EaseTests
{
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InSine, 0.2928932f }, { Ease.OutSine, 0.7071068f }, { Ease.InOutSine, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.1339746f }, { Ease.OutCirc, 0.8660254f }, { Ease.InOutCirc, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void EveryEaseStartsAtZeroEndsAtOneAndPassesItsMidpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
        Assert.Equal(mid, Eases.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Fact]
    public void EveryEaseHasAMidpointCase()
    {
        var covered = new HashSet<Ease>();
        foreach (var row in Midpoints)
            covered.Add((Ease)row[0]);
        Assert.Equal(Enum.GetValues<Ease>().Length, covered.Count);
    }

    // The overshoot is the back equations' own constant s, worked by hand at t = 0.5:
    //   in-back  t^2 ((s + 1) t - s):              s = 2:       0.25 * (3 * 0.5 - 2)             = -0.125
    //   out-back u^2 ((s + 1) u + s) + 1, u = t-1: s = 1.70158: 0.25 * (2.70158 * -0.5 + 1.70158) + 1 = 1.0876975
    //                                              s = 25:      0.25 * (26 * -0.5 + 25) + 1      = 4
    //   in-out-back at t = 0.25 with s' = 1.525 s, u = 2t = 0.5: 0.5 * u^2 ((s' + 1) u - s'):
    //                                              s = 2, s' = 3.05: 0.5 * 0.25 * (4.05 * 0.5 - 3.05) = -0.128125
    [Theory]
    [InlineData(Ease.InBack, 0.5f, 2f, -0.125f)]
    [InlineData(Ease.OutBack, 0.5f, 1.70158f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 25f, 4f)]
    [InlineData(Ease.InOutBack, 0.25f, 2f, -0.128125f)]
    [InlineData(Ease.OutBack, 0.5f, 0f, 1f - 0.125f)] // s = 0: the plain cubic, no overshoot
    public void OvershootIsTheBackEquationsConstant(Ease ease, float t, float overshoot, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t, overshoot), 5);
    }

    [Fact]
    public void TheDefaultOvershootIsTheStandardConstant()
    {
        foreach (var ease in new[] { Ease.InBack, Ease.OutBack, Ease.InOutBack })
            Assert.Equal(Eases.Evaluate(ease, 0.3f, Eases.BackOvershoot), Eases.Evaluate(ease, 0.3f));
        Assert.Equal(1.70158f, Eases.BackOvershoot);
    }

    [Fact]
    public void ElasticAmplitudeAndPeriodShapeTheWave()
    {
        // Amplitude 2, period 0.3: the phase shift is 0.3 / 2pi * asin(1/2) = 0.025, so at t = 0.5 the
        // sine's angle is 0.475 * 2pi / 0.3 = pi + pi/6 + 2pi: 1 + 2 * 2^-5 * (-1/2) = 0.96875.
        Assert.Equal(0.96875f, Eases.Evaluate(Ease.OutElastic, 0.5f, overshoot: 2f), 5);
        Assert.NotEqual(Eases.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.3f), Eases.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.6f));
    }

    [Theory]
    // Penner's in-out elastic at t = 0.7 with amplitude 1: 1 + 2^-4 / 2 * sin((0.4 - p/4) * 2pi / p).
    [InlineData(0.3f, 1.015625f)]   // angle 2pi + pi/6: sine 1/2
    [InlineData(Eases.StandardPeriod, 0.9760611f)] // the in-out form's own period, 0.45 (not the in and out forms' 0.3)
    [InlineData(0.45f, 0.9760611f)]
    public void InOutElasticUsesAGivenPeriodAsItStands(float period, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(Ease.InOutElastic, 0.7f, 1f, period), 5);
    }

    [Fact]
    public void StartEndFormScalesTheFraction()
    {
        Assert.Equal(12.5f, Eases.Lerp(Ease.InQuad, 10f, 20f, 0.5f), 5);
        Assert.Equal(10f, Eases.Lerp(Ease.OutBounce, 20f, 10f, 1f), 5);
    }
}
