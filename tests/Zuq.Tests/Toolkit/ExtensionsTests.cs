/*
 * Pins down the behaviour of the toolkit's extension helpers: containers, text and timers,
 * colours, scene objects, and the enum-keyed table. Tests build their own input, call the helper
 * and compare the exact result, so edge cases such as empty lists, null formats and malformed hex
 * are part of the contract. Helpers that report problems through the engine log are run inside
 * Log.Capture, which must be opened before the call whose error lines are checked. Scene tests
 * create a fresh Scene each, so no objects or sorting tables carry over between them. The Flavour
 * enum and its entry type exist to give EnumArray something small to index.
 */
using System.Numerics;
using System.Text;
using Quibly.Engine;
using ZUQ;
using TC = ZUQ.ExtensionsStringBuilder.TimerComponent;

namespace Zuq.Tests.Toolkit;

public class ContainerExtensionsTests
{
    /// <summary>
    /// The lower bound is decided before the upper one. On an empty list -3 becomes 0, while 0 and
    /// 5 are past the end and become Count - 1, which is -1. Neither result is a valid index there,
    /// so a caller must check for an empty list first.
    /// </summary>
    [Fact]
    public void ClampRangeOnAnEmptyListGivesMinusOne()
    {
        Assert.Equal(-1, new List<int>().ClampRange(0));
        Assert.Equal(-1, new List<int>().ClampRange(5));
        Assert.Equal(0, new List<int>().ClampRange(-3));
        Assert.Equal(2, new[] { 1, 2, 3 }.ClampRange(9));
    }

    /// <summary>
    /// The first element moves to the end and the others move down one place, in the same array or
    /// list. A single element stays where it is.
    /// </summary>
    [Fact]
    public void ShiftDownRotatesLeftByOne()
    {
        var a = new[] { "a", "b", "c" };
        a.ShiftDownIndices();
        Assert.Equal(new[] { "b", "c", "a" }, a);
        var l = new List<string> { "a", "b", "c" };
        l.ShiftDownIndices();
        Assert.Equal(new[] { "b", "c", "a" }, l);
        var one = new[] { "x" };
        one.ShiftDownIndices();
        Assert.Equal(new[] { "x" }, one);
    }

    [Fact]
    public void RemoveNullsKeepsEveryOtherEntry()
    {
        // The result is sorted before comparing, so the order in which the surviving entries come
        // back is not part of the rule.
        var result = new[] { "a", null, "b", null }.RemoveNulls();
        Assert.Equal(new[] { "a", "b" }, result.OrderBy(x => x));
        Assert.Empty(new string?[] { null, null }.RemoveNulls());
    }

    /// <summary>
    /// Negative indices count back from the end over several lengths: -11 + 3 * 5 = 4. A bare C#
    /// remainder would give -1, because % keeps the sign of the left operand.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 0)]
    [InlineData(-11, 4)]
    [InlineData(3, 3)]
    public void WrapRangeFoldsIntoTheArray(int index, int expected) => Assert.Equal(expected, new int[5].WrapRange(index));

    [Fact]
    public void SwapAndPopAndReverseInPlace()
    {
        var l = new List<int> { 0, 1, 2, 3 };
        // The last element, 3, takes the place of the removed one and the list shrinks by one.
        // Nothing else shifts, so the original order is lost and an index held for the last
        // element becomes stale.
        l.SwapAndPop(1);
        Assert.Equal(new[] { 0, 3, 2 }, l);
        var a = new[] { 1, 2, 3, 4, 5 };
        a.Reverse_NoHeapAlloc();
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, a);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { 1 }.Add(new[] { 2, 3 }));
        Assert.Equal(new[] { 2, 3 }, new[] { 1, 2, 3, 4 }.SubArray(1, 2));
        // An empty list yields null for a reference type instead of throwing, as indexing would.
        Assert.Null(new List<string>().FirstElement());
    }
}

public class TextExtensionsTests
{
    /// <summary>
    /// The arguments are days, hours, minutes, seconds and milliseconds. Each part has a different
    /// value, so a component printed in the wrong place shows up at once.
    /// </summary>
    static readonly TimeSpan OneHourTwoMinutes = new(0, 1, 2, 3, 456);

    /// <summary>
    /// min is the smallest component shown and max the largest. Days are unpadded and the rest take
    /// two digits; splits are hundredths, cut not rounded, so 456 ms gives 45. The builder starts
    /// with "old", which is gone from the result: FormatTimer replaces the contents instead of
    /// appending.
    /// </summary>
    [Theory]
    [InlineData(TC.SPLITS, TC.HOURS, "01:02:03.45")]
    [InlineData(TC.SECONDS, TC.MINS, "02:03")]
    [InlineData(TC.SECONDS, TC.DAYS, "0:01:02:03")]
    [InlineData(TC.SPLITS, TC.SPLITS, "45")]
    [InlineData(TC.MINS, TC.HOURS, "01:02")]
    public void ClockTimerShowsTheChosenComponents(TC min, TC max, string expected) =>
        Assert.Equal(expected, new StringBuilder("old").FormatTimer(OneHourTwoMinutes, min, max).ToString());

    [Fact]
    public void ClockTimerDoesNotCarryALargerComponent()
    {
        var sb = new StringBuilder();
        // 26 hours is 1 day and 2 hours. With HOURS as the largest component the day is dropped,
        // not folded in, so the text reads 02 and not 26.
        Assert.Equal("02:00:00", sb.FormatTimer(TimeSpan.FromHours(26), TC.SECONDS, TC.HOURS).ToString());
        // 59 ms is 5.9 hundredths and is cut down to 05.
        Assert.Equal("00:00.05", sb.FormatTimer(TimeSpan.FromMilliseconds(59), TC.SPLITS, TC.MINS).ToString());
    }

    /// <summary>
    /// Columns are the span, the smallest component, the most components to write, whether to write
    /// the tags, and the text. Counting starts at the first non-zero component: 4m 5s with a count
    /// of 3 still reaches seconds although days and hours were skipped. A zero after that point is
    /// written, as in 2h 0m 9s. Each tag but the seconds one is followed by a space, which stays at
    /// the end when output stops early. Without tags the parts are joined by colons, unpadded.
    /// </summary>
    public static TheoryData<TimeSpan, TC, int, bool, string> Tagged => new()
    {
        { new TimeSpan(1, 3, 4, 5), TC.SECONDS, 2, true, "1d 3h " },
        { new TimeSpan(0, 0, 4, 5), TC.SECONDS, 3, true, "4m 5s" },
        { new TimeSpan(1, 3, 4, 5), TC.SECONDS, 1, true, "1d " },
        { new TimeSpan(1, 3, 4, 5), TC.SECONDS, 4, true, "1d 3h 4m 5s" },
        { new TimeSpan(0, 2, 0, 9), TC.SECONDS, 3, true, "2h 0m 9s" },
        { new TimeSpan(0, 2, 30, 9), TC.MINS, 3, true, "2h 30m " },
        { new TimeSpan(0, 0, 0, 9), TC.HOURS, 3, true, "" },
        { new TimeSpan(0, 0, 4, 5), TC.SECONDS, 3, false, "4:5" },
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void TaggedTimerSkipsLeadingZerosAndStopsAtTheCount(TimeSpan span, TC min, int count, bool tags, string expected) =>
        Assert.Equal(expected, new StringBuilder("x").FormatTimer(span, min, count, "d", "h", "m", "s", tags).ToString());

    /// <summary>
    /// Unlike FormatTimer, this keeps what the builder already holds, which the leading # proves.
    /// Negative input is written as 0, and int.MaxValue checks the full ten digits.
    /// </summary>
    [Theory]
    [InlineData(-5, "0")]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(1000, "1000")]
    [InlineData(int.MaxValue, "2147483647")]
    public void AppendPositiveIntWritesDigits(int n, string expected) =>
        Assert.Equal("#" + expected, new StringBuilder("#").AppendPositiveInt(n).ToString());

    /// <summary>
    /// An empty part matches at both ends, and a part longer than the text matches at neither and
    /// must not read out of bounds.
    /// </summary>
    [Theory]
    [InlineData("abc", "abcd", false, false)]
    [InlineData("abc", "", true, true)]
    [InlineData("abc", "ab", true, false)]
    [InlineData("abc", "bc", false, true)]
    public void PrefixAndPostfix(string text, string part, bool prefix, bool postfix)
    {
        Assert.Equal(prefix, text.ComparePrefix(part));
        Assert.Equal(postfix, text.ComparePostfix(part));
    }

    [Fact]
    public void SafeFormatReturnsTheFormatWithOneErrorLine()
    {
        using var log = Log.Capture();
        // The format needs two arguments and gets one, so formatting fails; the caller gets the
        // unformatted text back and the failure goes to the log.
        Assert.Equal("{0} {1}", ExtensionsStringBuilder.SafeFormat("{0} {1}", 1));
        Assert.Equal(new[] { "String SafeFormat Error: " }, log.Errors);
        Assert.Equal("", ExtensionsStringBuilder.SafeFormat(null, 1));
        Assert.Equal("1 x", ExtensionsStringBuilder.SafeFormat("{0} {1}", 1, "x"));
    }

    /// <summary>
    /// Makes formatting fail from inside an argument with an InvalidOperationException, so handling
    /// FormatException alone would not be enough.
    /// </summary>
    sealed class ThrowsWhenWritten
    {
        public override string ToString() => throw new InvalidOperationException("broken argument");
    }

    [Fact]
    public void SafeFormatGivesTheFormatBackWhateverFails()
    {
        using var log = Log.Capture();
        // No argument list at all, and an argument that throws while written: the format comes back.
        Assert.Equal("{0}", ExtensionsStringBuilder.SafeFormat("{0}", (object?[])null!));
        // The literal "a " comes before the failing argument, yet the whole format is returned,
        // not the part already written.
        Assert.Equal("a {0}", ExtensionsStringBuilder.SafeFormat("a {0}", new ThrowsWhenWritten()));
        Assert.Equal(2, log.Errors.Count());
        Assert.All(log.Errors, line => Assert.StartsWith("String SafeFormat Error: ", line));
    }

    // Each row is one helper's rule; a failure names it.
    public static TheoryData<string, Func<object>, object> StringRules => new()
    {
        { "ToTitleCase capitalises each word and lowers the rest", () => "hELLO wORLD".ToTitleCase(), "Hello World" },
        { "ToTitleCase of nothing is empty", () => ((string?)null).ToTitleCase(), "" },
        { "ToFirstLetterUppercase raises only the first letter", () => "abc".ToFirstLetterUppercase(), "Abc" },
        { "ToBase64 encodes the UTF-8 bytes", () => "hello".ToBase64(), "aGVsbG8=" },
        { "Reverse turns the text around", () => "abc".Reverse(), "cba" },
        { "CompareCaseInsensitive ignores case", () => "Quit".CompareCaseInsensitive("QUIT"), true },
    };

    /// <summary>
    /// Rows hold a delegate, so the helper runs inside the test and an exception fails its own row
    /// instead of breaking the data source. Results are compared as objects, which means a helper
    /// must return the same type as expected, for example a string and not a character sequence.
    /// </summary>
    [Theory]
    [MemberData(nameof(StringRules))]
    public void StringHelpersFollowTheirRule(string rule, Func<object> actual, object expected) =>
        Assert.True(Equals(expected, actual()), $"{rule}: expected {expected}, got {actual()}");

    [Fact]
    public void ResourceLoadLogsAMissingName()
    {
        var registry = new ResourceRegistry(null);
        registry.SetRecordText("ranges/one", "{\"min\": 2, \"max\": 5}");
        using var log = Log.Capture();
        var range = registry.ResourceLoad<RandomRangeInt>("ranges/one");
        Assert.Equal((2, 5), (range!.min, range.max));
        Assert.Null(registry.ResourceLoad<RandomRangeInt>("ranges/none"));
        // A path that climbs out with .. is treated like any unknown name: null and one "not
        // found" line, with no exception.
        Assert.Null(registry.ResourceLoad<ObjectTemplate>("../outside"));
        Assert.Equal(new[] { "Resource: 'ranges/none' not found.", "Resource: '../outside' not found." }, log.Errors);
    }
}

public class ColourAndObjectExtensionsTests
{
    /// <summary>
    /// Both the # and 0x prefixes are accepted. Alpha comes from digits seven and eight, here 0x80
    /// = 128, and is 1 when there are just six digits.
    /// </summary>
    [Fact]
    public void HexToColourReadsAlphaOnlyWithEightDigits()
    {
        var c = "#FF000080".HexToColor();
        Assert.Equal(1f, c.R);
        Assert.Equal(128f / 255f, c.A, 5);
        var g = "0x00FF00".HexToColor();
        Assert.Equal(new Color(0f, 1f, 0f, 1f), g);
    }

    /// <summary>
    /// For well-formed text the result must equal the engine's own parser exactly, with or without
    /// # and in either letter case.
    /// </summary>
    [Theory]
    [InlineData("#FF000080")]
    [InlineData("#1E1A18")]
    [InlineData("7eb2ff")]
    [InlineData("aBcDeF01")]
    public void HexToColourReadsValidTextAsTheEngineDoes(string text)
    {
        Assert.True(Color.TryParseHex(text, out var engine));
        Assert.Equal(engine, text.HexToColor());
    }

    /// <summary>
    /// A missing alpha and an unreadable alpha differ: "#1234" has no alpha digits and stays opaque
    /// at 255, while the GG in "#123456GG" is present but unreadable and becomes 0.
    /// </summary>
    [Theory]
    [InlineData("#12GG56", 0x12, 0, 0x56, 255)] // a bad channel is 0, the rest stand
    [InlineData("#1234", 0x12, 0x34, 0, 255)]   // short: missing channels are 0
    [InlineData("#123456GG", 0x12, 0x34, 0x56, 0)]
    [InlineData("", 0, 0, 0, 255)]
    public void HexToColourNeverFailsAndZeroesWhatItCannotRead(string text, int r, int g, int b, int a)
    {
        var c = text.HexToColor();
        Assert.Equal((r, g, b, a), (c.RByte, c.GByte, c.BByte, c.AByte));
    }

    /// <summary>
    /// The calls return nothing that the test uses, so the new channels must land in c itself.
    /// Leaving out the fourth argument gives an opaque colour.
    /// </summary>
    [Fact]
    public void SetChangesTheVariableItIsCalledOn()
    {
        var c = Color.White;
        c.Set(0.1f, 0.2f, 0.3f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), c);
        c.Set(0f, 0f, 0f, 0.5f);
        Assert.Equal(0.5f, c.A);
    }

    [Fact]
    public void LerpToClampsWhileHighlightAndNormalisedDoNot()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Black.LerpTo(Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Black.LerpTo(Color.White, 3f));
        // Channels may exceed 1 here; a clamp would destroy the 3.5 and the 4.
        Assert.Equal(new Color(3.5f, 0.5f, 0.5f, 4f), Color.Red.GetHighlight());
        var n = new Color(2f, 1f, 1f, 1f).Normalised();
        // 0.5 fits red divided by the sum of the colour channels, 2 / (2 + 1 + 1). Clamping red to
        // 1 first would give 1 / 3.
        Assert.Equal(0.5f, n.R);
    }

    [Fact]
    public void GlowKeepsTheHueWithItsLumaAsSaturation()
    {
        // Red's luma is 0.299, so its glow keeps the hue with that much saturation at full value.
        var glow = Color.Red.GetGlowColor();
        // At hue 0 and value 1, red equals the value and green and blue both equal 1 - saturation,
        // here 0.701.
        Assert.Equal(1f, glow.R, 4);
        Assert.Equal(1f - 0.299f, glow.G, 4);
        Assert.Equal(glow.G, glow.B, 4);
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so the six pure colours lie a sixth apart. For (0.8, 0.4,
    /// 0.2) the spread is 0.6: saturation is 0.6 / 0.8 = 0.75 and hue is (0.4 - 0.2) / 0.6 / 6 =
    /// 1/18. With blue largest the hue starts from 4: (4 - 1/3) / 6 = 11/18. Grey and black have no
    /// spread, so hue and saturation must be 0 without a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 2f / 6f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 3f / 6f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 4f / 6f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)] // grey: no hue, no saturation
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.8f, 0.4f, 0.2f, 1f / 18f, 0.75f, 0.8f)]
    [InlineData(0.2f, 0.4f, 0.8f, 11f / 18f, 0.75f, 0.8f)]
    public void HsvReadsTheColourAndGivesItBack(float r, float g, float b, float h, float s, float v)
    {
        ExtensionsColor.RgbToHsv(new Color(r, g, b), out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        var back = ExtensionsColor.HsvToRgb(hh, ss, vv);
        Assert.Equal(r, back.R, 4);
        Assert.Equal(g, back.G, 4);
        Assert.Equal(b, back.B, 4);
    }

    /// <summary>
    /// Ramp is stored in red, brightness in blue and the special alpha in alpha; green keeps its
    /// 0.2. Assigning sprite.Color afterwards therefore overwrites these shader values.
    /// </summary>
    [Fact]
    public void SpriteShaderValuesTravelInTheColourChannels()
    {
        var scene = new Scene();
        var sprite = scene.CreateObject("s").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        sprite.SetSpecialRamp(0.9f);
        sprite.SetSpecialBrightness(0.8f);
        sprite.SetSpecialAlpha(0.7f);
        Assert.Equal(new Color(0.9f, 0.2f, 0.8f, 0.7f), sprite.Color);
        sprite.SetSortingLayer(Layers.SortingLayerIds.Water);
        Assert.Equal((int)Layers.SortingLayerIds.Water, sprite.SortingLayerId);
    }

    [Fact]
    public void SortingLayerByNameReadsTheScenesOwnTable()
    {
        var scene = new Scene();
        // The layer name is resolved through the table registered for this scene, so "Foam" has to
        // be there with its id, 77, before the setters run.
        RenderRegistry.For(scene).SortingLayers = new SortingLayers(new SortingLayers.Layer[] { new("Default", 0), new("Foam", 77) });
        var root = scene.CreateObject("root");
        var sprite = scene.CreateObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.SetParent(root.Transform, false);
        var quad = scene.CreateObject("quad").AddComponent<QuadMeshRenderer>();
        quad.Transform.SetParent(sprite.Transform, false);

        // The sprite-only setter runs first because the quad must still be on 0 to show that it
        // was passed over. The quad hangs below the sprite, so the second call also proves that
        // the walk goes deeper than direct children.
        root.Transform.SetSortingLayerOnAllSpriteRenderers("Foam");
        Assert.Equal((77, 0), (sprite.SortingLayerId, quad.SortingLayerId));
        root.Transform.SetSortingLayerOnAllRenderers("Foam");
        Assert.Equal((77, 77), (sprite.SortingLayerId, quad.SortingLayerId));
    }

    [Fact]
    public void ApplyTemplateSpriteCopiesTheLookOrHidesTheTarget()
    {
        var scene = new Scene();
        var source = scene.CreateObject("src").AddComponent<SpriteRenderer>();
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        source.FlipX = true;
        source.SortingOrder = 7;
        source.Color = Color.Red;
        var target = scene.CreateObject("dst").AddComponent<SpriteRenderer>();
        // Starts disabled so that the check below shows the template switching the renderer back
        // on.
        target.Enabled = false;
        target.ApplyTemplateSprite(source);
        Assert.True(target.Enabled && target.FlipX);
        Assert.Equal((7, Color.Red), (target.SortingOrder, target.Color));
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.LocalPosition);
        // A null template disables the renderer, which is how a target is hidden.
        target.ApplyTemplateSprite(null);
        Assert.False(target.Enabled);
    }

    /// <summary>
    /// The tree holds three objects called "target": one under first, one under that one, and one
    /// directly under root. A level-by-level search would return the last of these, while depth
    /// first reaches the grandchild sooner. Collecting does not stop at a match, so the nested one
    /// is listed second and root's direct child third.
    /// </summary>
    [Fact]
    public void FindChildRecursiveSearchesEachChildsSubtreeBeforeTheNextChild()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var first = root.CreateChild("first");
        var grandchild = first.CreateChild("target");
        var second = root.CreateChild("target");
        grandchild.CreateChild("target");
        Assert.Same(grandchild.Transform, root.Transform.FindChildRecursive("target"));
        var all = new List<Transform>();
        root.Transform.FindChildrenRecursive("target", all);
        Assert.Equal(3, all.Count);
        Assert.Same(grandchild.Transform, all[0]);
        Assert.Same(second.Transform, all[2]);
        Assert.Null(root.Transform.FindChildRecursive("none"));
    }

    /// <summary>
    /// Root has a renderer of its own and must not be returned, while the child's is found although
    /// the child is inactive. The array has room for four, so the count of 1 comes from the search
    /// and not from the array's length.
    /// </summary>
    [Fact]
    public void TemplateSearchesSkipTheTransformItselfAndSeeInactiveObjects()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        root.AddComponent<SpriteRenderer>();
        var child = root.CreateChild("child", active: false);
        var inner = child.AddComponent<SpriteRenderer>();
        Assert.Same(inner, root.Transform.GetComponentInChildrenTemplate<SpriteRenderer>());
        var array = new SpriteRenderer[4];
        Assert.Equal(1, root.GetComponentsInChildrenNonAlloc(array));
    }

    /// <summary>
    /// A missing component gives null plus one error line naming the type, so callers still have to
    /// handle null.
    /// </summary>
    [Fact]
    public void GetComponentSafeLogsWhatItDidNotFind()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("thing");
        using var log = Log.Capture();
        Assert.Null(obj.GetComponentSafe<Camera>());
        Assert.Null(obj.GetComponentInChildrenSafe<SpriteRenderer>());
        Assert.Equal(new[]
        {
            "Expected to find component of type Camera but found none",
            "Expected to find component of type SpriteRenderer but found none",
        }, log.Errors);
        obj.CreateChild("child").AddComponent<SpriteRenderer>();
        Assert.NotNull(obj.GetComponentInChildrenSafe<SpriteRenderer>());
    }

    [Fact]
    public void TransformSettersKeepTheOtherComponents()
    {
        var scene = new Scene();
        var t = scene.CreateObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetLocalPosX(9);
        // The object has no parent, so its absolute and local positions coincide and LocalPosition
        // can be used to check that z stays 3.
        t.SetAbsolutePos2D(4, 5);
        Assert.Equal(new Vector3(4, 5, 3), t.LocalPosition);
        t.SetLocalScale2D(2, 3);
        Assert.Equal(new Vector3(2, 3, 1), t.LocalScale);
        t.SetLocalRotZ(90);
        // This adds to the current angle, 90 + 45 = 135, whereas SetLocalRotZ replaces it.
        t.RotateLocalZ(45);
        Assert.Equal(135f, t.LocalEulerAngles.Z, 3);
        // The angle is in degrees and turns counter-clockwise, taking (1, 0) to (0, 1). The
        // comparison is rounded because the float cosine of 90 degrees is not exactly zero.
        var r = new Vector2(1, 0).Rotate(90f);
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(1f, r.Y, 5);
    }

    [Fact]
    public void BoundsOfChildrenEncloseEveryActiveRenderer()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root", new Vector3(5, 5, 0));
        // With no renderer to enclose, the result is a box of zero size at the object's own
        // position, not at the world origin.
        Assert.Equal(new Bounds(new Vector3(5, 5, 0), Vector3.Zero), root.GetBoundsOfChildren());
        // 200 pixels at 100 per unit is 2 units, reaching 1 unit each way from the centred pivot.
        // Child a then covers x 4 to 6 and child b, at world x 9, covers 8 to 10; both cover y 4
        // to 6.
        var sprite = new Sprite("box", 200, 200, 100f, new Vector2(0.5f, 0.5f));
        var a = root.CreateChild("a");
        a.AddComponent<SpriteRenderer>().Sprite = sprite;
        var b = root.CreateChild("b");
        b.Transform.LocalPosition = new Vector3(4, 0, 0);
        b.AddComponent<SpriteRenderer>().Sprite = sprite;
        // Sits at world x 105, so counting this inactive child would push the box out to 106.
        var hidden = root.CreateChild("hidden", active: false);
        hidden.Transform.LocalPosition = new Vector3(100, 0, 0);
        hidden.AddComponent<SpriteRenderer>().Sprite = sprite;
        var box = root.GetBoundsOfChildren();
        Assert.Equal(new Vector3(4, 4, 0), box.Min);
        Assert.Equal(new Vector3(10, 6, 0), box.Max);
    }

    [Fact]
    public void AFadedOrFlippedSpriteStillTakesUpTheRectangleItIsDrawnIn()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var corner = new Sprite("corner", 200, 100, 100f, Vector2.Zero); // 2 x 1, pivot bottom left
        var faded = root.AddComponent<SpriteRenderer>();
        faded.Sprite = corner;
        // Zero alpha makes the sprite invisible but does not take it out of the bounds.
        faded.Color = new Color(1f, 1f, 1f, 0f);
        var box = root.GetBoundsOfChildren();
        Assert.Equal(Vector3.Zero, box.Min);
        Assert.Equal(new Vector3(2, 1, 0), box.Max);

        var flipped = root.CreateChild("flipped").AddComponent<SpriteRenderer>();
        flipped.Sprite = corner;
        flipped.FlipX = flipped.FlipY = true; // mirrored about the pivot
        // Flipping about the bottom-left pivot moves the 2 x 1 rectangle to x -2 to 0 and y -1 to
        // 0. Joined with the unflipped one, the box runs from (-2, -1) to (2, 1).
        box = root.GetBoundsOfChildren();
        Assert.Equal(new Vector3(-2, -1, 0), box.Min);
        Assert.Equal(new Vector3(2, 1, 0), box.Max);
    }
}

/// <summary>
/// Declaration order matters: the tests rely on Sour being 1 in JSON, Bitter converting to 2, and
/// missing entries being added in this order.
/// </summary>
public enum Flavour
{
    Sweet,
    Sour,
    Bitter,
}

public class FlavourEntry : ValueTypeBase<Flavour>
{
    /// <summary>
    /// The field name is also the JSON key used in the hand-written text below, so renaming it
    /// breaks that test.
    /// </summary>
    public int strength;
}

public class EnumArrayTests
{
    [Fact]
    public void WritingAddsOneEntryPerMissingMemberOnce()
    {
        var table = new EnumArray<Flavour, FlavourEntry>();
        table._values.Add(new FlavourEntry { enumType = Flavour.Sour, strength = 3 });
        // Writing has a side effect on the table: it adds entries for members that have none. The
        // first result is discarded because the call is there to show that a second write adds
        // nothing more.
        Records.ToJson(table);
        var json = Records.ToJson(table);
        Assert.Equal(3, table._values.Count);
        // The existing entry keeps its place at the front and the missing members follow in
        // declaration order.
        Assert.Equal(new[] { Flavour.Sour, Flavour.Sweet, Flavour.Bitter }, table._values.Select(v => v.enumType));
        var read = Records.FromJson<EnumArray<Flavour, FlavourEntry>>(json, out var error);
        Assert.Null(error);
        Assert.Equal(3, read!.GetData(Flavour.Sour).strength);
        // A table that has been neither filled nor written has no entry to find, and the lookup
        // throws instead of returning a default.
        Assert.Throws<KeyNotFoundException>(() => new EnumArray<Flavour, FlavourEntry>().GetData(Flavour.Sweet));
    }

    [Fact]
    public void EntriesAddedByWritingAreFoundByALookupBuiltBefore()
    {
        var table = new EnumArray<Flavour, FlavourEntry>();
        table._values.Add(new FlavourEntry { enumType = Flavour.Sour, strength = 3 });
        // This lookup has to come before the write, so that entries appended later must still
        // become visible to a table that has already been queried.
        Assert.Equal(3, table.GetData(Flavour.Sour).strength);
        Records.ToJson(table);
        Assert.Equal(Flavour.Bitter, table.GetData(Flavour.Bitter).enumType);
        Assert.Same(table._values[0], table.GetData(Flavour.Sour));
    }

    [Fact]
    public void ALaterEntryForAMemberWinsAfterReading()
    {
        // Both entries have enumType 1, which is Sour. A duplicate key is no error; the second
        // strength, 2, replaces the first.
        var json = "{\"_values\":[{\"enumType\":1,\"strength\":1},{\"enumType\":1,\"strength\":2}]}";
        var read = Records.FromJson<EnumArray<Flavour, FlavourEntry>>(json, out _);
        Assert.Equal(2, read!.GetData(Flavour.Sour).strength);
    }

    [Fact]
    public void EnumHelpersRefuseTypesThatAreNotEnums()
    {
        Assert.Equal(2, ExtensionsEnum.ToInt(Flavour.Bitter));
        // Passing an int compiles, so the type is checked at run time. The message is compared in
        // full, so adding a parameter name to the exception would change it and fail here.
        var e = Assert.Throws<ArgumentException>(() => ExtensionsEnum.ToInt(5));
        Assert.Equal("T must be an enumerated type", e.Message);
        Assert.True(ExtensionsEnum.HasBits(MapDirection.Bits.EAST | MapDirection.Bits.WEST, MapDirection.Bits.WEST));
        // Passing false clears the bit: EAST and WEST without WEST leaves EAST.
        Assert.Equal(MapDirection.Bits.EAST, ExtensionsEnum.SetBit(MapDirection.Bits.EAST | MapDirection.Bits.WEST, MapDirection.Bits.WEST, false));
    }
}
