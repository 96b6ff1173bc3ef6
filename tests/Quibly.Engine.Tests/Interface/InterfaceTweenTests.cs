/*
 * Runs tweens on a group's alpha and on an image's colour, position and size side by side, checks
 * them half-way, then kills the group's and lets the others finish before fading the image.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class InterfaceTweenTests
{
    [Fact]
    public void Interface_values_tween_and_are_found_by_their_component()
    {
        var f = new InterfaceFixture(1080, 1920);
        var image = f.ImageAt("Image", f.Canvas, new Vector2(100f, 100f));
        image.Color = new Color(1f, 0f, 0f, 1f);
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        var tweens = TweenManager.Of(f.Scene);

        tweens.Fade(group, 0f, 1f);
        tweens.Color(image, new Color(0f, 0f, 1f, 1f), 1f);
        tweens.AnchoredPosition(image.RectTransform, new Vector2(200f, 0f), 1f);
        tweens.SizeDelta(image.RectTransform, new Vector2(300f, 100f), 1f);
        Assert.True(tweens.IsTweening(group));
        // 31 frames at 1/60 s are about 0.52 s of 1 s; the tolerances below leave room for the
        // extra frame.
        f.Frames(31);

        Assert.Equal(0.5f, group.Alpha, 0.03f);
        Assert.Equal(0.5f, image.Color.B, 0.03f);
        Assert.Equal(100f, image.RectTransform.AnchoredPosition.X, 5f);
        Assert.Equal(200f, image.RectTransform.SizeDelta.X, 5f);

        tweens.KillTweens(group);
        f.Frames(40);
        tweens.Fade(image, 0.25f, 0.1f);
        // Ten frames, about 0.17 s, outlast the 0.1 s fade.
        f.Frames(10);
        Assert.Equal(0.5f, group.Alpha, 0.03f);
        Assert.Equal(new Color(0f, 0f, 1f, 0.25f), image.Color);
        Assert.Equal(new Vector2(200f, 0f), image.RectTransform.AnchoredPosition);
    }
}
