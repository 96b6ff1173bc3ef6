/*
 * Checks the numeric, angle, bit, vector, direction, curve and camera helpers at their edges:
 * ties, reversed bounds, negative input, wrap points and values outside the range. Simple cases
 * are theories with inline data. Mixed ones sit in tables of a rule text, a delegate and an
 * expected value, which AssertRule runs and compares, so a failure names the rule it broke. Tests
 * of the error paths capture the log and compare the exact messages, while the random test seeds
 * the shared generator first so that its draws repeat.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class NumberHelperTests
{
    /// <summary>
    /// Smoothing is the part of the gap left after 1/60 s, so the gap shrinks by smoothing to the
    /// power dt * 60. From 0 to 10 at 0.5, two sixtieths leave 10 * 0.25 = 2.5, giving 7.5, and a
    /// zero step moves nothing.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5f)]
    [InlineData(2f / 60f, 7.5f)]
    [InlineData(0f, 0f)]
    public void DampingKeepsTheSmoothingFractionPerSixtiethOfASecond(float dt, float expected) =>
        Assert.Equal(expected, 0f.DampToTarget(10f, 0.5f, dt), 4);

    [Fact]
    public void DampingFormsAgreeAndTheVectorsFollow()
    {
        Assert.Equal(2.5f, 10f.DampToZero(0.5f, 2f / 60f), 4);
        // The inverse form covers the part that DampToTarget would leave: 0.25 of the gap of 10
        // after two sixtieths, hence 2.5 and not 7.5.
        Assert.Equal(2.5f, 0f.DampToTargetInverse(10f, 0.5f, 2f / 60f), 4);
        Assert.Equal(new Vector3(5, 5, 5), Vector3.Zero.DampToTarget(new Vector3(10), 0.5f, 1f / 60f));
        Assert.Equal(new Vector3(2.5f), new Vector3(10).DampToZero(0.5f, 2f / 60f));
        // The 2D form is not clamped: a smoothing above 1 moves away from the target.
        Assert.True(Vector2.Zero.DampToTarget(new Vector2(10, 0), 2f, 1f / 60f).X < 0f);
        // The float form is clamped: a smoothing of 2 would give 10 - 20 = -10, but the value
        // stays at its start, 0.
        Assert.Equal(0f, 0f.DampToTarget(10f, 2f, 1f / 60f));
    }

    /// <summary>
    /// The result is a signed turn. From 350 to 10 the plain difference of -340 folds to 20, whole
    /// turns drop out (720 to 1 gives 1), and an exact half turn from 0 to 180 comes back as plus
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(-190f, 170f, 0f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 1f, 1f)]
    public void ShortestArcFoldsAtTheWrapPoint(float a, float t, float expected) =>
        Assert.Equal(expected, a.DegreesShortestArcTo(t), 4);

    /// <summary>
    /// The step follows the sign of the shortest arc. From 350 to 10 the arc is 20, so a turn of 5
    /// gives 355, while a turn of 30 would overshoot and returns the target, 10. A turn equal to
    /// the arc lands too.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 90f, 90f)]
    public void TurnTowardStepsOrLands(float a, float t, float turn, float expected) =>
        Assert.Equal(expected, a.DegreesTurnToward(t, turn), 4);

    [Fact]
    public void AngleDampAndLerpGoTheShortWay()
    {
        // Halfway along the arc of 20 from 350 is 360, and the result is not wrapped back to 0.
        // Callers that need a value below 360 must wrap it themselves.
        Assert.Equal(360f, 350f.DegreesLerpToward(10f, 0.5f), 4);
        Assert.Equal(360f, 350f.DegreesDampToward(10f, 0.5f, 1f / 60f), 4);
    }

    /// <summary>
    /// The upper bound is outside the range, so 360 in 0 to 360 becomes 0. Several turns are
    /// removed at once (-725 + 1080 = 355), an empty range returns its single bound, and reversed
    /// bounds 10 and 0 still accept 5 unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 360f, 359f)]
    [InlineData(720f, 0f, 360f, 0f)]
    [InlineData(5f, 3f, 3f, 3f)]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(360f, 0f, 360f, 0f)]
    [InlineData(-725f, 0f, 360f, 355f)]
    public void WrapLandsInsideTheHalfOpenRange(float x, float min, float max, float expected) =>
        Assert.Equal(expected, x.Wrap(min, max), 3);

    /// <summary>
    /// The lowest int shows that the arithmetic must not overflow: its remainder by 7 is -2, and
    /// adding 7 gives 5. Negating it first would not work, as it has no positive counterpart.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 360, 359)]
    [InlineData(720, 0, 360, 0)]
    [InlineData(5, 3, 3, 3)]
    [InlineData(5, 10, 0, 5)]
    [InlineData(int.MinValue, 0, 7, 5)]
    public void IntWrapMatchesTheFloatRule(int x, int min, int max, int expected) => Assert.Equal(expected, x.Wrap(min, max));

    /// <summary>
    /// This differs from the default of Math.Round, which would take 2.5 to 2 and -2.5 to -2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(-2.5f, -3)]
    [InlineData(2.49f, 2)]
    [InlineData(0f, 0)]
    [InlineData(-0.4f, 0)]
    public void RoundToClosestIntTakesHalvesAwayFromZero(float x, int expected) => Assert.Equal(expected, x.RoundToClosestInt());

    /// <summary>
    /// The tie is decided on the quotient: 25 / 10 = 2.5 goes to 2 and gives 20, while 35 / 10 =
    /// 3.5 goes to 4 and gives 40. Compare RoundToClosestInt, which takes halves away from zero.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 20)]
    [InlineData(35, 10, 40)]
    [InlineData(14, 10, 10)]
    [InlineData(-25, 10, -20)]
    public void RoundToMultipleRoundsHalfToEven(int x, int m, int expected) => Assert.Equal(expected, x.RoundToClosestMultipleOf(m));

    [Theory]
    [InlineData(0, 10, 0.25f, 2)]
    [InlineData(10, 0, 0.25f, 7)]   // 7.5 truncated, not 10 + (int)-2.5
    [InlineData(-3, 0, 0.5f, -1)]   // -1.5 toward zero
    [InlineData(-4, 4, 1.5f, 8)]    // not clamped
    public void IntLerpTruncatesTheResultTowardZero(int a, int b, float p, int expected) => Assert.Equal(expected, a.Lerp(b, p));

    /// <summary>
    /// The delegates box their results, so the type of an expected value counts as well as its
    /// number: Sign of a float must give 1f and Sign of an int must give 1. A new row needs the
    /// literal suffix that matches the helper's return type.
    /// </summary>
    public static TheoryData<string, Func<object>, object> RoundingRules => new()
    {
        { "RoundDownToDecimalPlace truncates toward zero", () => (-1.239f).RoundDownToDecimalPlace(2), -1.23f },
        { "RoundUpToInt takes any fraction up", () => 2.01f.RoundUpToInt(), 3 },
        { "ToInt truncates toward zero", () => (-2.9f).ToInt(), -2 },
        { "ModWithNegative keeps the sign of the dividend", () => (-7f).ModWithNegative(3f), -1f },
        { "Sign of a float zero is plus", () => 0f.Sign(), 1f },
        { "Sign of a negative float is minus", () => (-0.1f).Sign(), -1f },
        { "Sign of an int zero is plus", () => 0.Sign(), 1 },
        { "Sign of a negative int is minus", () => (-3).Sign(), -1 },
    };

    [Theory]
    [MemberData(nameof(RoundingRules))]
    public void RoundingAndRemainderEdges(string rule, Func<object> actual, object expected) => AssertRule(rule, actual, expected);

    // Floats within five decimals, as the rules are written to that precision; everything else exactly.
    static void AssertRule(string rule, Func<object> actual, object expected)
    {
        object value = actual();
        // The tolerance applies only when both sides are floats. A float expected against an int
        // result falls through to Equals, which is false for different boxed types, so a changed
        // return type fails the rule. Vectors and colours are compared exactly.
        if (expected is float e && value is float v)
            Assert.True(Math.Abs(e - v) < 0.5e-5f, $"{rule}: expected {e}, got {v}");
        else
            Assert.True(Equals(expected, value), $"{rule}: expected {expected}, got {value}");
    }

    [Fact]
    public void ClampTestsTheUpperBoundFirst()
    {
        // With lower 3 and upper 1, one bound alone is applied: 5 is above 1 and becomes 1,
        // without being raised to 3 afterwards, and -5 becomes 3 without being cut to 1. Chaining
        // a minimum and a maximum would break one of these two results.
        Assert.Equal(1f, 5f.Clamp(3f, 1f));
        Assert.Equal(3f, (-5f).Clamp(3f, 1f));
        Assert.Equal(1, 5.Clamp(3, 1));
        float v = 9f;
        // The ref form returns its result through the variable itself, so v is read again below.
        ExtensionsFloat.Clamp(ref v, 0f, 2f);
        Assert.Equal(2f, v);
    }

    /// <summary>
    /// Map clamps and MapUnbounded does not: input 5 on 0 to 1 runs to 10 + 5 * 10 = 60 in the
    /// latter. MapToInt drops the fraction, so 0.99 * 3 = 2.97 gives 2 and the top value needs the
    /// full input. The quadratic ease turns 0.5 into 0.25 before scaling, hence 12.5.
    /// </summary>
    public static TheoryData<string, Func<object>, object> MapRules => new()
    {
        { "Map clamps to the output range", () => 5f.Map(0f, 1f, 10f, 20f), 20f },
        { "MapUnbounded runs past the output range", () => 5f.MapUnbounded(0f, 1f, 10f, 20f), 60f },
        { "Map is linear inside the range", () => 0.5f.Map(0f, 1f, 10f, 20f), 15f },
        { "MapToInt floors into the int range", () => 0.99f.MapToInt(0f, 1f, 0, 3), 2 },
        { "Map with an ease eases the fraction", () => 0.5f.Map(0f, 1f, 10f, 20f, AnimationUtils.ToTweenFunc(EaseType.InQuad)), 12.5f },
        { "Map of an int input", () => 5.Map(0, 10, 10f, 20f), 15f },
        { "CosMap starts at one half below", () => 0f.CosMap() + 0.5f, 0.5f },
        { "CosMap reaches one at one", () => 1f.CosMap(), 1f },
        { "MoveToward steps by the amount", () => 1f.MoveToward(10f, 2f), 3f },
        { "MoveToward lands on the target", () => 9f.MoveToward(10f, 2f), 10f },
    };

    [Theory]
    [MemberData(nameof(MapRules))]
    public void MapsClampOrNotAsNamed(string rule, Func<object> actual, object expected) => AssertRule(rule, actual, expected);

    [Fact]
    public void UnknownComparisonLogsAndFails()
    {
        using var log = Log.Capture();
        // A cast can yield an enum value that no comparison handles. The float and int forms both
        // answer false and log one error apiece, which is why the same message is expected twice.
        Assert.False(1f.Comparison(1f, (ComparisonType)9));
        Assert.False(1.Comparison(1, (ComparisonType)9));
        Assert.Equal(new[] { "Unknown Comparison 9", "Unknown Comparison 9" }, log.Errors);
        Assert.True(2.Comparison(1, ComparisonType.GREATER));
        Assert.True(2L.Comparison(2L, ComparisonType.LESS_EQUAL));
        Assert.True(1f.Comparison(2f, ComparisonType.NOT_EQUAL));
    }

    /// <summary>
    /// In C# an int shift uses only the low five bits of its count, so index 63 acts as 31. The
    /// remainder of -3 by 2 is -1, so an odd test must not compare with 1. HasBits needs the whole
    /// mask: 0b1010 shares only 0b0010 with 0b0110 and fails. For 0x8000FF the first colour
    /// component comes from the low byte FF and the third from the high byte 80, which is 128.
    /// </summary>
    public static TheoryData<string, Func<object>, object> BitRules => new()
    {
        { "HasBitIndex sees the sign bit", () => int.MinValue.HasBitIndex(31), true },
        { "HasBitIndex takes the index mod 32", () => int.MinValue.HasBitIndex(63), true },
        { "IsOdd of a negative odd number", () => (-3).IsOdd(), true },
        { "IsEven of a negative even number", () => (-4).IsEven(), true },
        { "BitIndexToBit of 31 is the sign bit", () => 31.BitIndexToBit(), int.MinValue },
        { "HasBits needs every bit of the mask", () => 0b1110.HasBits(0b0110), true },
        { "HasBits refuses a partial match", () => 0b1010.HasBits(0b0110), false },
        { "RemoveBit clears the bit", () => 0b1010.RemoveBit(0b0010), 0b1000 },
        { "SetBit sets the bit", () => 0b1010.SetBit(0b0001, true), 0b1011 },
        { "HashToColor reads 0xRRGGBB", () => 0x8000FF.HashToColor(), new Color(1f, 0f, 128f / 255f, 1f) },
    };

    [Theory]
    [MemberData(nameof(BitRules))]
    public void BitHelpersWorkOnTheSignBitAndNegatives(string rule, Func<object> actual, object expected) => AssertRule(rule, actual, expected);

    [Fact]
    public void CachedNumberTextsAreReused()
    {
        Assert.Equal("-42", (-42).ToStringCached());
        // Assert.Same compares references, so equal text in a newly built string would fail here.
        Assert.Same(12345.ToStringCached(), 12345.ToStringCached());
    }

    [Fact]
    public void RandomHelpersStayInTheirRanges()
    {
        // The fixed seed makes the 200 rounds repeat exactly, so a failure can be reproduced.
        EngineRandom.InitState(12);
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(10f.PlusMinusRandomAmount(2f), 8f, 12f);
            // The amount is an exclusive upper limit for ints: 3 adds 0, 1 or 2. The float form
            // above may reach both ends, 8 and 12.
            Assert.InRange(10.PlusRandomAmount(3), 10, 12);
            Assert.Contains(5.RandomSign(), new[] { 5, -5 });
        }
        Assert.False(0f.FractionChance());
        Assert.False(0.PercentChance());
        // Chances outside 0 to 1 are accepted: 2 adds the amount for certain and -1 never does.
        Assert.Equal(7, 5.PlusSetAmountWithChance(2, 2f));
        Assert.Equal(5, 5.PlusSetAmountWithChance(2, -1f));
    }

    /// <summary>
    /// The larger absolute component picks the axis and its sign picks the way along it. A tie goes
    /// to the horizontal axis, so (1, 1) is east, and (0, 0) is east too because a zero x counts as
    /// not negative.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, MapDirection.Id.EAST)]
    [InlineData(-1f, 2f, MapDirection.Id.NORTH)]
    [InlineData(0f, 0f, MapDirection.Id.EAST)]
    [InlineData(-2f, 1f, MapDirection.Id.WEST)]
    [InlineData(0.5f, -3f, MapDirection.Id.SOUTH)]
    public void ToDirectionPicksTheDominantAxisAndTiesGoHorizontal(float x, float y, MapDirection.Id expected) =>
        Assert.Equal(expected, MapDirection.ToDirection(new Vector2(x, y)));

    [Fact]
    public void DirectionTablesTurnCounterClockwise()
    {
        Assert.Equal(MapDirection.Id.NORTH, MapDirection.Id.EAST.Perpendicular());
        Assert.Equal(MapDirection.Id.EAST, MapDirection.Id.SOUTH.Perpendicular());
        Assert.Equal(MapDirection.Id.SOUTH, MapDirection.Id.NORTH.Opposite());
        Assert.Equal(new Vector2(0, -1), MapDirection.Id.SOUTH.ToVector());
        Assert.Equal(new Vector2Int(-1, 1), MapDirection8.Id.NW.ToVectorInt());
        // ToBits turns a direction into a flag, and AddBit returns the combined set instead of
        // changing its argument, so the result must be used.
        Assert.Equal(MapDirection.Bits.WEST | MapDirection.Bits.EAST,
            MapDirection.AddBit(MapDirection.Id.WEST.ToBits(), MapDirection.Id.EAST));
        Assert.True(MapDirection8.Id.WEST.IsHorizontal());
        Assert.False(MapDirection8.Id.NE.IsVertical());
    }

    /// <summary>
    /// Clamp scales (3, 4), of length 5, by 1 / 5. IsInRange is strict, so a distance of exactly 1
    /// is outside a range of 1. RoundUpToInt takes the ceiling, so -1.5 becomes -1, and Mult drops
    /// fractions, so (1.5, 2.5) becomes (1, 2). PerpendicularClockwise maps (x, y) to (-y, x), and
    /// its counterpart maps it to (y, -x).
    /// </summary>
    public static TheoryData<string, Func<object>, object> VectorRules => new()
    {
        { "MoveDistanceToward goes the whole distance, past the target", () => Vector2.Zero.MoveDistanceToward(new Vector2(1, 0), 3f), new Vector2(3, 0) },
        { "MoveDistanceToward stays put when the target is almost there", () => new Vector2(2, 2).MoveDistanceToward(new Vector2(2, 2.000001f), 3f), new Vector2(2, 2) },
        { "Clamp shortens to the length", () => new Vector2(3, 4).Clamp(1f), new Vector2(3, 4) * 0.2f },
        { "Clamp into a rectangle", () => new Vector2(-1, 7).Clamp(new Rect(0.5f, 0f, 1f, 2f)), new Vector2(0.5f, 2f) },
        { "NearestPointOnLine drops a perpendicular", () => new Vector2(2, 5).NearestPointOnLine(Vector2.Zero, Vector2.UnitX), new Vector2(2, 0) },
        { "PerpendicularClockwise", () => new Vector2(1, 2).PerpendicularClockwise(), new Vector2(-2, 1) },
        { "PerpendicularCounterClockwise", () => new Vector2(1, 2).PerpendicularCounterClockwise(), new Vector2(2, -1) },
        { "IsInRange inside the range", () => new Vector2(0, 0.9f).IsInRange(Vector2.Zero, 1f), true },
        { "IsInRange takes the range as already squared", () => new Vector3(0, 1, 0).IsInRange(Vector3.Zero, 1f), false },
        { "IsValid refuses NaN", () => new Vector2(float.NaN, 0).IsValid(), false },
        { "IsValid refuses infinity", () => new Vector2(0, float.PositiveInfinity).IsValid(), false },
        { "ToDegrees of straight up", () => new Vector2(0, 5).ToDegrees(), 90f },
        { "RoundUpToInt rounds each axis", () => new Vector2(1.2f, -1.5f).RoundUpToInt(), new Vector2Int(2, -1) },
        { "Mult scales an int vector", () => new Vector2Int(3, 5).Mult(0.5f), new Vector2Int(1, 2) },
    };

    [Theory]
    [MemberData(nameof(VectorRules))]
    public void VectorHelpers(string rule, Func<object> actual, object expected) => AssertRule(rule, actual, expected);

    [Fact]
    public void RectangleExpandCollapsesOntoItsCentre()
    {
        // The amount is added on both sides. Taking 2 from each side of a width of 2 would leave
        // -2, so the width stops at 0 and x moves to the centre, 1. Growing by 1 turns 0 to 2 into
        // -1 to 3, a width of 4.
        Assert.Equal(new Rect(1f, 0f, 0f, 2f), new Rect(0, 0, 2, 2).Expand(new Vector2(-2, 0)));
        Assert.Equal(new Rect(-1f, -1f, 4f, 4f), new Rect(0, 0, 2, 2).Expand(1f));
        Assert.Equal(new Vector2(2, 0), new Rect(0, 0, 2, 2).Constrain(new Vector2(5, -1)));
    }

    [Fact]
    public void ClampingVectorMovesABoxBackInside()
    {
        var inner = Bounds.FromMinMax(new Vector3(8, 0, 0), new Vector3(12, 1, 1));
        var outer = Bounds.FromMinMax(Vector3.Zero, new Vector3(10, 10, 10));
        // The vector is the move that brings the box inside: its right edge at 12 passes 10 by 2,
        // so x is -2. A box already inside gives zero, and the overload for a point applies the
        // same rule per axis.
        Assert.Equal(new Vector3(-2, 0, 0), inner.GetClampingVector(outer));
        Assert.Equal(Vector3.Zero, Bounds.FromMinMax(Vector3.One, new Vector3(2)).GetClampingVector(outer));
        Assert.Equal(new Vector3(-1, 0, 2), outer.GetClampingVector(new Vector3(11, 5, -2)));
    }

    [Fact]
    public void CatmullRomPassesThroughItsInnerPoints()
    {
        var curve = new MathUtils.CatmullRomCurve2D(5);
        // A curve without points answers zero instead of failing.
        Assert.Equal(Vector2.Zero, curve.GetPos(0.5f));
        for (int i = 0; i < 5; i++)
            curve.AddPoint(new Vector2(i, i * i));
        Assert.Equal(new Vector2(2, 4), curve.GetPos(0.5f));
        // The curve runs from the second point, so a quarter of the way lies halfway between the
        // second and third, with the first and fourth shaping the bend. Input below 0 is held at
        // the second point, and input 1 returns the last point added.
        Assert.Equal(MathUtils.CatmullRom(new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 4), new Vector2(3, 9), 0.5f), curve.GetPos(0.25f));
        Assert.Equal(new Vector2(1, 1), curve.GetPos(-1f));
        Assert.Equal(new Vector2(4, 16), curve.GetPos(1f));
        using var log = Log.Capture();
        // The capacity of 5 is fixed at construction. A sixth point is logged and dropped, leaving
        // the count and the end of the curve as they were.
        curve.AddPoint(new Vector2(99, 99));
        Assert.Equal(new[] { "Catmull curve hit max num points." }, log.Errors);
        Assert.Equal(5, curve.Count);
        Assert.Equal(new Vector2(4, 16), curve.GetPos(1f));
    }

    [Fact]
    public void LineSideAndFieldOfView()
    {
        Assert.Equal(1, MathUtils.SideOfLine(Vector2.Zero, Vector2.UnitX, new Vector2(0.5f, 1)));
        // A point on the line counts as side 1, also beyond the end of the segment, so the result
        // is never 0 here.
        Assert.Equal(1, MathUtils.SideOfLine(Vector2.Zero, Vector2.UnitX, new Vector2(3, 0)));
        Assert.Equal(-1, MathUtils.SideOfLine(Vector2.Zero, Vector2.UnitX, new Vector2(0.5f, -1)));
        // Height is 2 * distance * tan(fov / 2): 2 * 5 * tan 45 = 10. The next call inverts it and
        // gives back 90 degrees.
        Assert.Equal(10f, CameraUtils.GetViewableHeightFromFovInDegrees(90f, 5f), 4);
        Assert.Equal(90f, CameraUtils.GetVerticalFovInDegrees(5f, 10f), 3);
    }
}
