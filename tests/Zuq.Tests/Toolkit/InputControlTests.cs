/*
 * Checks how InputControl derives its tap threshold, that polling it raises no events, and when
 * the pointer counts as being over the interface. Pointer state is fed in through
 * scene.Input.Apply, which has to run before the control is asked about it.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class InputControlTests
{
    [Fact]
    public void TapRangeIsAFractionOfTheShorterScreenSide()
    {
        var scene = new Scene();
        scene.Screen.Width = 1080;
        scene.Screen.Height = 1920;
        var input = new InputControl(scene);
        // The range is kept squared in raw pixels: 1080 * 0.05 = 54, and 54 * 54 = 2916.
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
        // A press and release on one spot is the gesture most like a tap, yet Update leaves all
        // six events silent.
        scene.Input.Apply(new Vector2(5, 5), held: true);
        input.Update();
        scene.Input.Apply(new Vector2(5, 5), held: false);
        input.Update();
        Assert.Equal(0, raised);
    }

    [Fact]
    public void OverInterfaceIsWhatTheEventSystemCastsAtThePointer()
    {
        var s = new CanvasScene();
        var input = new InputControl(s.Scene);
        var centre = new Vector2(540f, 960f);
        s.Scene.Input.Apply(centre, held: false);
        Assert.False(input.IsInputOverUI()); // an empty canvas

        var panel = s.ImageAt("panel", s.Canvas, new Vector2(200f, 200f));
        Assert.True(input.IsInputOverUI());
        // The panel is 200 wide and reaches 100 from its centre, so 150 to the right is outside
        // it.
        s.Scene.Input.Apply(centre + new Vector2(150f, 0f), held: false);
        Assert.False(input.IsInputOverUI());

        s.Scene.Input.Apply(centre, held: false);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.False(input.IsInputOverUI());
        // Each switch is restored before the next is tried, so every false result has a single
        // cause.
        group.BlocksRaycasts = true;
        EventSystem.Of(s.Scene).Enabled = false;
        Assert.False(input.IsInputOverUI());
        EventSystem.Of(s.Scene).Enabled = true;
        panel.RaycastTarget = false;
        Assert.False(input.IsInputOverUI());
    }
}
