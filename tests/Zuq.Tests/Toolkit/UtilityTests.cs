/*
 * Tests small helpers that do not depend on each other: text, random and colour functions in
 * VelkoUtils, an anti-aliased line routine, a template that copies a sprite's placement and look,
 * type searches by reflection, and the mapping from world to canvas positions. Each class builds
 * its own input and checks the result directly. The random helpers draw from the shared
 * EngineRandom, so their tests set its seed first.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class VelkoUtilsTests
{
    /// <summary>
    /// A comma is dropped and never read as a decimal mark, so "12,50 €" becomes 1250 and not
    /// 12.50.
    /// </summary>
    [Theory]
    [InlineData("£1,234.99", "1234.99")]
    [InlineData("US$ 0.99", "0.99")]
    [InlineData("12,50 €", "1250")]
    [InlineData("", "")]
    public void StripCurrencyKeepsDigitsAndThePoint(string price, string expected) =>
        Assert.Equal(expected, VelkoUtils.StripCurrency(price));

    [Fact]
    public void SelectRandomNoRepeatFillsDistinctItemsThenClearsTheRest()
    {
        EngineRandom.InitState(3);
        var source = new[] { "a", "b" };
        var destination = new[] { "x", "x", "x", "x" };
        // Three are asked for but the source has two, so two slots are filled in random order and
        // the others become null. That includes the fourth slot, which lies beyond the count asked
        // for.
        VelkoUtils.SelectRandomNoRepeat(3, destination, source);
        Assert.Equal(new[] { "a", "b" }, destination.Take(2).OrderBy(s => s));
        Assert.Equal(new string?[] { null, null }, destination.Skip(2));
    }

    [Fact]
    public void RandomIndicesIsAPermutationRepeatedBySeed()
    {
        int[] Run()
        {
            EngineRandom.InitState(17);
            var a = new int[10];
            VelkoUtils.RandomIndices(a);
            return a;
        }
        var first = Run();
        // Sorting the result back to 0 to 9 proves that each index occurs exactly once.
        Assert.Equal(Enumerable.Range(0, 10), first.OrderBy(i => i));
        Assert.Equal(first, Run());
    }

    [Fact]
    public void TheNameHashIsStableAndSeparatesNames()
    {
        // The constant is larger than int.MaxValue, so the cast needs unchecked to compile; the
        // hash is a negative int.
        Assert.Equal(unchecked((int)0xE40C292Cu), VelkoUtils.StringToHash("a")); // FNV-1a of "a"
        // The second string is a separate object with the same characters, so the hash must depend
        // on content and not on the reference.
        Assert.Equal(VelkoUtils.StringToHash("puff"), VelkoUtils.StringToHash(new string("puff".ToCharArray())));
        Assert.NotEqual(VelkoUtils.StringToHash("puff"), VelkoUtils.StringToHash("puff0"));
    }

    [Fact]
    public void VertexColoursGoToTheFirstQuadBelowTheObject()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var quad = root.CreateChild("quad").AddComponent<QuadMeshRenderer>();
        VelkoUtils.SetVertexColours(root, Color.Clear);
        Assert.Equal(new[] { Color.Clear, Color.Clear, Color.Clear, Color.Clear },
            new[] { quad.BottomLeft, quad.BottomRight, quad.TopRight, quad.TopLeft });

        EngineRandom.InitState(5);
        VelkoUtils.SetVertexColoursRandom(root);
        // Resetting the seed replays the draws the helper made. The bottom left corner takes the
        // first three as red, green and blue, in that order; alpha is fixed at 0 and not drawn.
        EngineRandom.InitState(5);
        var r = EngineRandom.Range(0f, 1f);
        var g = EngineRandom.Range(0f, 1f);
        var b = EngineRandom.Range(0f, 1f);
        Assert.Equal(new Color(r, g, b, 0f), quad.BottomLeft);

        using var log = Log.Capture();
        VelkoUtils.SetVertexColours(scene.CreateObject("bare"), Color.White);
        Assert.Equal(new[] { "SetVertexColours: No Mesh on bare" }, log.Errors);
    }
}

public class LineDrawingTests
{
    /// <summary>
    /// Keeps pixels in the order they were drawn, which the shallow-line test relies on to find its
    /// pairs.
    /// </summary>
    sealed class Pixels : LineDrawing.ITexDrawer
    {
        public readonly List<(int X, int Y, int I)> Plotted = new();
        public void DrawPixel(int x, int y, int intensity) => Plotted.Add((x, y, intensity));
    }

    /// <summary>
    /// Both ends are included, so a run from 0 to 4 gives 5 pixels and the diagonal from 3 to 0
    /// gives 4. These lines pass exactly through pixel centres, so each pixel keeps the full value
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 0, 5)]
    [InlineData(0, 4, 0, 0, 5)]
    [InlineData(3, 0, 0, 3, 4)]
    public void StraightAndDiagonalLinesArePlainPixels(int x0, int y0, int x1, int y1, int count)
    {
        var p = new Pixels();
        LineDrawing.DrawWuLine(p, x0, y0, x1, y1, 100, 256, 8);
        Assert.Equal(count, p.Plotted.Count);
        Assert.All(p.Plotted, px => Assert.Equal(100, px.I));
        Assert.Contains((x0, y0, 100), p.Plotted);
        Assert.Contains((x1, y1, 100), p.Plotted);
    }

    [Fact]
    public void AShallowLineSharesEachColumnBetweenTwoPixels()
    {
        var p = new Pixels();
        LineDrawing.DrawWuLine(p, 0, 0, 4, 1, 0, 256, 8);
        // Ends plain; each of the 3 inner columns gets a pair whose weights are complements.
        Assert.Equal(2 + 3 * 2, p.Plotted.Count);
        // Position 0 holds the first end and position 7 the last, so the pairs sit at 1-2, 3-4 and
        // 5-6.
        for (int i = 1; i < 7; i += 2)
        {
            Assert.Equal(p.Plotted[i].X, p.Plotted[i + 1].X);
            Assert.Equal(p.Plotted[i].Y + 1, p.Plotted[i + 1].Y);
            Assert.Equal(255, p.Plotted[i].I ^ p.Plotted[i + 1].I);
        }
        // The line rises 1 over 4 columns, which is 256 / 4 = 64 per column. The base value is 0,
        // so the lower number marks the pixel nearer the line: in column 1 the pair is 64 and 191.
        Assert.Equal(new[] { 64, 128, 192 }, new[] { p.Plotted[1].I, p.Plotted[3].I, p.Plotted[5].I });
    }
}

public class SpriteTemplateTests
{
    static SpriteTemplate Template(Scene scene)
    {
        var obj = scene.CreateObject("limbTemplate");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        obj.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        obj.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var ren = obj.AddComponent<SpriteRenderer>();
        ren.SortingOrder = 7;
        ren.Color = Color.Clear;
        var t = new SpriteTemplate();
        t.Init(obj.Transform);
        return t;
    }

    /// <summary>
    /// Only x and y come from the template. The target keeps its own depth, so position z stays 0
    /// rather than 3 and scale z stays 9 rather than 1.
    /// </summary>
    [Fact]
    public void ATargetWithASpriteTakesThePlacementAndLook()
    {
        var scene = new Scene();
        var t = Template(scene);
        var target = scene.CreateObject("limb");
        target.Transform.LocalScale = new Vector3(1f, 1f, 9f);
        var ren = target.AddComponent<SpriteRenderer>();
        t.ApplyTo(target.Transform, ignorePosition: false);
        Assert.Equal(new Vector3(1f, 2f, 0f), target.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 3f, 9f), target.Transform.LocalScale);
        Assert.Equal((7, Color.Clear), (ren.SortingOrder, ren.Color));
        Assert.True(target.ActiveSelf);
    }

    /// <summary>
    /// The scale and rotation are still applied when no SpriteRenderer is found, and the position
    /// is left alone because the call asks for that.
    /// </summary>
    [Fact]
    public void ATargetWithoutASpriteIsPlacedButSwitchedOff()
    {
        var scene = new Scene();
        var t = Template(scene);
        var target = scene.CreateObject("limb");
        t.ApplyTo(target.Transform, ignorePosition: true);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 3f, 1f), target.Transform.LocalScale);
        Assert.Equal(45f, target.Transform.LocalEulerAngles.Z, 3);
        Assert.False(target.ActiveSelf);
    }
}

/// <summary>
/// The searches scan the whole test assembly, so another concrete Shape or another IMark type
/// anywhere in it would change the results. The expected order follows the order of declaration
/// below.
/// </summary>
public class ReflectionUtilsTests
{
    public abstract class Shape { }
    public abstract class Rounded : Shape { }
    public sealed class Square : Shape { }
    public sealed class Circle : Rounded { }
    public interface IMark { }
    public interface ISubMark : IMark { }
    public abstract class Marked : IMark { }

    [Fact]
    public void ConcreteSubclassesComeInDeclarationOrder()
    {
        // Rounded is left out because it is abstract, but Circle is still found through it.
        var types = ReflectionUtils.GetAllConcreteDerivedTypes<Shape>(new[] { typeof(Shape).Assembly });
        Assert.Equal(new[] { typeof(Square), typeof(Circle) }, types);
    }

    [Fact]
    public void InterfaceSearchIncludesTheInterfaceAbstractClassesAndSubInterfaces()
    {
        var types = ReflectionUtils.GetTypesWithInterface<IMark>(new[] { typeof(IMark).Assembly });
        Assert.Equal(new[] { typeof(IMark), typeof(ISubMark), typeof(Marked) }, types);
    }
}

public class UIUtilsTests
{
    /// <summary>
    /// An orthographic size of 5 shows 10 units of height, so at 1080 by 1920 half the width is 5 *
    /// 1080 / 1920 = 2.8125. Results are measured from the canvas pivot. In the last row the canvas
    /// is 2160 / √1.125 = 2036.47 high, and the bottom edge lies that far below a pivot at the top.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 0.5f, 0.5f, 0f, 0f)]         // the view's centre on a centred canvas
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f, 540f, 960f)]         // the same point on a canvas pivoted at its corner
    [InlineData(1080, 1920, 2.8125f, 5f, 0.5f, 0.5f, 540f, 960f)] // the view's top right corner
    [InlineData(540, 960, 2.8125f, 5f, 0.5f, 0.5f, 540f, 960f)]   // a smaller view: canvas units, not pixels
    [InlineData(1080, 2160, 0f, -5f, 0.5f, 1f, 0f, -2036.47f)]   // a taller view makes a taller canvas
    public void AWorldPointLandsWhereTheCameraShowsIt(int w, int h, float x, float y, float px, float py, float ex, float ey)
    {
        var s = new CanvasScene(w, h);
        s.Canvas.RectTransform.Pivot = new Vector2(px, py);
        var camera = s.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var p = UIUtils.WorldToCanvasPosition(s.Canvas.RectTransform, camera, new Vector3(x, y, 0f));
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }
}
