using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class InputControlTests
{
    sealed class FakeInterface : IInterfaceHitTest
    {
        public bool Over;
        public Rect Element;
        public Vector2 AskedAt;

        public bool IsPointerOverElement() => Over;

        public void Raycast(Vector2 screenPosition, List<object> results)
        {
            AskedAt = screenPosition;
            if (Element.Contains(screenPosition))
                results.Add(this);
        }
    }

    [Fact]
    public void TapRangeIsAFractionOfTheShorterScreenSide()
    {
        var scene = new Scene();
        scene.Screen.Width = 1080;
        scene.Screen.Height = 1920;
        var input = new InputControl(scene);
        Assert.Equal(2916f, input.MinTapRangeRawSqr, 2);
        input.SetMinTapRange(0.1f);
        Assert.Equal(108f * 108f, input.MinTapRangeRawSqr, 1);
        Assert.Equal(0.5f, input.MinTapTime);
    }

    [Fact]
    public void UpdateRaisesNoEvent()
    {
        var scene = new Scene();
        var input = new InputControl(scene);
        int raised = 0;
        input.OnTapped += _ => raised++;
        input.OnDown += _ => raised++;
        input.OnUp += _ => raised++;
        input.OnDragged += (_, _) => raised++;
        input.OnDownTappable += (_, _) => raised++;
        input.OnTappedTappable += (_, _) => raised++;
        scene.Input.Apply(new Vector2(5, 5), held: true);
        input.Update();
        scene.Input.Apply(new Vector2(5, 5), held: false);
        input.Update();
        Assert.Equal(0, raised);
    }

    [Fact]
    public void OverInterfaceAsksTheEventSystemThenCastsAtThePointer()
    {
        var scene = new Scene();
        var input = new InputControl(scene);
        Assert.False(input.IsInputOverUI()); // no interface at all
        var ui = new FakeInterface { Element = new Rect(0, 0, 10, 10) };
        scene.SetService<IInterfaceHitTest>(ui);
        scene.Input.Apply(new Vector2(50, 50), held: false);
        Assert.False(input.IsInputOverUI());
        Assert.Equal(new Vector2(50, 50), ui.AskedAt);
        scene.Input.Apply(new Vector2(5, 5), held: false);
        Assert.True(input.IsInputOverUI());
        ui.Over = true;
        ui.Element = default;
        Assert.True(input.IsInputOverUI());
    }
}

public class TweenExtensionsTests
{
    static void Frames(Scene scene, int n, ref double t, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++)
            scene.RunFrame(dt, t += dt);
    }

    [Fact]
    public void ObjectTweensCanBeCancelledWithTheirCompletion()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("mover");
        double t = 0;
        bool done = false;
        obj.TweenMoveLocalX(10f, 1f).OnComplete(() => done = true);
        obj.TweenScale(new Vector3(2), 1f);
        Frames(scene, 5, ref t);
        Assert.True(obj.IsTweening());
        Assert.InRange(obj.Transform.LocalPosition.X, 4f, 6f);
        obj.TweenCancel(callOnComplete: true);
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);
        Assert.False(obj.IsTweening());
    }

    [Fact]
    public void PausedObjectTweensHoldTheirValue()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("mover");
        double t = 0;
        obj.TweenMoveY(10f, 1f);
        Frames(scene, 2, ref t);
        obj.TweenPause();
        float held = obj.Transform.Position.Y;
        Frames(scene, 3, ref t);
        Assert.Equal(held, obj.Transform.Position.Y);
        obj.TweenResume();
        Frames(scene, 10, ref t);
        Assert.Equal(10f, obj.Transform.Position.Y);
    }

    [Fact]
    public void ColourAndAlphaGoToTheObjectsSprite()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("tinted");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1f, 0f, 0f, 1f);
        double t = 0;
        obj.TweenAlpha(0f, 0.5f);
        Frames(scene, 6, ref t);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), sprite.Color);
        obj.TweenColor(Color.White, 0.5f);
        Frames(scene, 6, ref t);
        Assert.Equal(Color.White, sprite.Color);

        using var log = Log.Capture();
        Assert.False(scene.CreateObject("bare").TweenColor(Color.White, 1f).IsActive);
        Assert.Equal(new[] { "TweenColor: 'bare' has nothing coloured to tween" }, log.Errors);
    }

    [Fact]
    public void ScaleWobbleSimpleSpringsBackToTheCurrentScale()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("wobbly");
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        double t = 0;
        obj.ScaleWobbleSimple();
        Assert.True(obj.IsTweening());
        Frames(scene, 1, ref t, 0.01f);
        Assert.True(obj.Transform.LocalScale.X > 2.2f);
        Frames(scene, 6, ref t);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);

        obj.TweenWobble(0.3f);
        Frames(scene, 1, ref t, 0.01f);
        Assert.NotEqual(1f, obj.Transform.LocalScale.Y);
        Frames(scene, 4, ref t);
        Assert.Equal(new Vector3(1, 1, 1), obj.Transform.LocalScale);
    }
}
