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

    [Fact]
    public void OvershootScalesTheBackEases()
    {
        // 0.25 * ((2s + 1) * 0.5 - 2s) with s doubled
        float s = Eases.BackOvershoot * 2f;
        Assert.Equal(0.25f * ((s + 1f) * 0.5f - s), Eases.Evaluate(Ease.InBack, 0.5f, overshoot: 2f), 5);
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.5f, 2f) > Eases.Evaluate(Ease.OutBack, 0.5f, 1f));
    }

    [Fact]
    public void ElasticAmplitudeAndPeriodShapeTheWave()
    {
        // Amplitude 2 with period 0.3: s = 0.3 / 2pi * asin(0.5) = 0.025
        float expected = 2f * MathF.Pow(2f, -5f) * MathF.Sin((0.5f - 0.025f) * 2f * MathF.PI / 0.3f) + 1f;
        Assert.Equal(expected, Eases.Evaluate(Ease.OutElastic, 0.5f, overshoot: 2f), 5);
        Assert.NotEqual(Eases.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.3f), Eases.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.6f));
    }

    [Fact]
    public void InOutElasticUsesAGivenPeriodAsItStands()
    {
        // Penner's in-out elastic at t = 0.7 with amplitude 1: u = 0.4, s = p / 4.
        static float Expected(float p) => MathF.Pow(2f, -4f) * MathF.Sin((0.4f - p / 4f) * 2f * MathF.PI / p) * 0.5f + 1f;
        Assert.Equal(Expected(0.3f), Eases.Evaluate(Ease.InOutElastic, 0.7f, 1f, 0.3f), 5);
        Assert.Equal(Expected(0.45f), Eases.Evaluate(Ease.InOutElastic, 0.7f), 5);
    }

    [Fact]
    public void StartEndFormScalesTheFraction()
    {
        Assert.Equal(12.5f, Eases.Lerp(Ease.InQuad, 10f, 20f, 0.5f), 5);
        Assert.Equal(10f, Eases.Lerp(Ease.OutBounce, 20f, 10f, 1f), 5);
    }
}
