/*
 * Pins the values that Curve and Gradient give at, between and beyond their keys, both when built
 * in code and when read from JSON. Both kinds of input may list keys out of order, and evaluation
 * relies on their being sorted by time. Keys given without tangents are flat, which is why a value
 * halfway between two keys is their plain average.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Curves;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]       // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // flat tangents: 3t^2 - 2t^3
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]        // clamped after the last key
    public void FlatTangentsGiveTheSmoothStep(float t, float expected)
    {
        // At 0.25 the smooth step gives 3 * 0.0625 - 2 * 0.015625 = 0.1875 - 0.03125 = 0.15625.
        var c = new Curve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(expected, c.Evaluate(t), 1e-5f);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.8f, 0.8f)]
    public void MatchingTangentsGiveAStraightLine(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 1e-5f);
    }

    [Fact]
    public void KeysGivenOutOfOrderAreSortedAndEachSegmentUsesItsOwnKeys()
    {
        // Sorted, the keys are (0, 1), (1, 3) and (2, 5). Time 1.5 lies halfway through the second
        // segment, so the value is 3 + 0.5 * (5 - 3) = 4.
        var c = new Curve(new Keyframe(2, 5), new Keyframe(0, 1), new Keyframe(1, 3));
        Assert.Equal(1f, c.Evaluate(0f));
        Assert.Equal(3f, c.Evaluate(1f));
        Assert.Equal(4f, c.Evaluate(1.5f), 1e-5f);
        Assert.Equal(5f, c.Evaluate(2f));
    }

    [Fact]
    public void EmptyAndSingleKeyCurvesAreConstant()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
        Assert.Equal(7f, Curve.Constant(7).Evaluate(-4f));
        Assert.Equal(7f, Curve.Constant(7).Evaluate(40f));
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.999f, 2f)]
    [InlineData(1f, 9f)] // the next key's value from its own time on
    public void SteppedKeyHoldsItsValue(float t, float expected)
    {
        // The infinite last argument marks the first key as a step. It has to be handled apart
        // from the usual blend, where infinity times zero would give NaN at the key itself.
        var c = new Curve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 9));
        Assert.Equal(expected, c.Evaluate(t));
    }

    [Fact]
    public void GradientBlendsColourAndAlphaKeysSeparately()
    {
        // The two lists have different key times on purpose: at 0.5 the colour is halfway from red
        // to blue while alpha still sits on its middle key at 1. At 0.75 alpha is halfway between
        // its keys at 0.5 and 1, which gives 0.5.
        var g = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 1e-5f);
        Assert.Equal(0.5f, mid.B, 1e-5f);
        Assert.Equal(1f, mid.A, 1e-5f);
        Assert.Equal(0.5f, g.Evaluate(0.75f).A, 1e-5f);
        Assert.Equal(Color.Red, g.Evaluate(-1f));
        Assert.Equal(0f, g.Evaluate(2f).A);
    }

    [Fact]
    public void FixedGradientHoldsEachKeyAndEmptyGradientIsWhite()
    {
        // In fixed mode a key's colour holds until the time of the next key, which takes over at
        // exactly 0.5. With no alpha keys the result still equals Color.Red, alpha included.
        var g = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
            Array.Empty<GradientAlphaKey>(), GradientMode.Fixed);
        Assert.Equal(Color.Red, g.Evaluate(0.49f));
        Assert.Equal(Color.Green, g.Evaluate(0.5f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}

public class CurveRecordTests
{
    [Fact]
    public void CurveReadFromDesignDataSortsItsKeys()
    {
        // Listed out of order, as a hand-edited file may have them; a search over unsorted keys
        // would pick the wrong segment.
        var c = Quibly.Engine.Records.FromJson<Curve>("""
            { "Keys": [ { "Time": 2, "Value": 5 }, { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 3 } ] }
            """, out var error)!;
        Assert.Null(error);
        // Checks the stored order itself, as well as the values that depend on it.
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(3f, c.Evaluate(1f));
        Assert.Equal(4f, c.Evaluate(1.5f), 1e-5f);
    }

    [Fact]
    public void GradientReadFromDesignDataSortsItsKeys()
    {
        var g = Quibly.Engine.Records.FromJson<Gradient>("""
            { "ColorKeys": [ { "Color": { "R": 0, "G": 0, "B": 1, "A": 1 }, "Time": 1 },
                             { "Color": { "R": 1, "G": 0, "B": 0, "A": 1 }, "Time": 0 } ],
              "AlphaKeys": [ { "Alpha": 0, "Time": 1 }, { "Alpha": 1, "Time": 0 } ] }
            """, out var error)!;
        Assert.Null(error);
        // Once sorted, red stands at 0 and blue at 1, so a quarter of the way gives red 0.75 and
        // blue 0.25. Alpha falls from 1 to 0 and is 0.75 there.
        var mid = g.Evaluate(0.25f);
        Assert.Equal(0.75f, mid.R, 1e-5f);
        Assert.Equal(0.25f, mid.B, 1e-5f);
        Assert.Equal(0.75f, mid.A, 1e-5f);
    }
}
