/*
 * Tests toggles, sliders and buttons on a canvas of 1080 by 1920, mostly through the fixture's
 * simulated pointer and sometimes by setting values or calling Click directly. Each test builds
 * its own fixture, adds the control to an element, and checks its value, its visible parts and the
 * events it raised. Events reach code in two ways: listeners, which are delegates, and bindings,
 * which name a method on a scene object. BindingTarget supplies the methods for the bindings and
 * records their calls.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class ControlTests
{
    /// <summary>
    /// The middle of the view, where ImageAt puts an element when no offset is given, so a tap here
    /// lands on it.
    /// </summary>
    static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// Builds a toggle whose tick is a separate child object. The toggle starts off, so the tick is
    /// already inactive when this returns.
    /// </summary>
    static Toggle MakeToggle(InterfaceFixture f, out Image tick)
    {
        var back = f.ImageAt("Toggle", f.Canvas, new Vector2(120f, 120f));
        var toggle = back.SceneObject.AddComponent<Toggle>();
        tick = f.ImageAt("Tick", back, new Vector2(80f, 80f));
        toggle.Graphic = tick;
        return toggle;
    }

    [Fact]
    public void A_tap_flips_the_toggle_shows_its_tick_and_reports_the_value()
    {
        var f = new InterfaceFixture(1080, 1920);
        var toggle = MakeToggle(f, out var tick);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.False(tick.SceneObject.ActiveSelf);

        f.Tap(Centre);
        Assert.True(toggle.IsOn);
        Assert.True(tick.SceneObject.ActiveSelf);
        f.Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], seen);

        // The tick follows the new value, but the list of reported values does not grow.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(tick.SceneObject.ActiveSelf);
        Assert.Equal([true, false], seen);
    }

    /// <summary>
    /// Deactivating this tick would take the toggle's own object with it and end its taps. The
    /// toggle changes the alpha instead: 0.8 becomes 0 while off and returns to 0.8 when on, and
    /// the image takes taps even at 0.
    /// </summary>
    [Fact]
    public void A_tick_on_the_toggles_own_object_fades_and_still_takes_taps()
    {
        var f = new InterfaceFixture(1080, 1920);
        var image = f.ImageAt("Toggle", f.Canvas, new Vector2(120f, 120f));
        image.Alpha = 0.8f;
        var toggle = image.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = image;
        Assert.Equal(0f, image.Alpha);
        f.Tap(Centre);
        Assert.True(toggle.IsOn);
        Assert.Equal(0.8f, image.Alpha);
        Assert.True(toggle.SceneObject.ActiveSelf);
        f.Tap(Centre);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_taps()
    {
        var f = new InterfaceFixture(1080, 1920);
        var toggle = MakeToggle(f, out var tick);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        toggle.Interactable = false;
        f.Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(tick.SceneObject.ActiveSelf);
        Assert.Empty(seen);

        // The same tap reaches it once it is interactive again.
        toggle.Interactable = true;
        f.Tap(Centre);
        Assert.True(toggle.IsOn);
        Assert.Equal([true], seen);
    }

    // min, max, whole numbers, value set, value kept.
    [Theory]
    [InlineData(0f, 80f, true, 30.4f, 30f)]
    [InlineData(0f, 80f, true, 30.5f, 31f)]
    [InlineData(0f, 80f, true, -5f, 0f)]
    [InlineData(0f, 80f, true, 120f, 80f)]
    [InlineData(0f, 80f, true, float.NaN, 0f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(10f, 20f, false, 5f, 10f)]
    public void Slider_values_are_clamped_and_rounded_when_whole(float min, float max, bool whole, float set, float expected)
    {
        var f = new InterfaceFixture(1080, 1920);
        var slider = f.Element("Slider", f.Canvas, new Vector2(800f, 60f)).SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Set last, so that the range and the rounding are already in place. A half goes up: 30.5
        // gives 31, where MathF.Round alone would give the even 30. NaN ends at the minimum.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_whole_values_and_moves_fill_and_handle()
    {
        var f = new InterfaceFixture(1080, 1920);
        var track = f.ImageAt("Slider", f.Canvas, new Vector2(800f, 60f));
        var slider = track.SceneObject.AddComponent<Slider>();
        // The areas are stretched over the track, so an anchor inside them is a fraction of the
        // track's length. That is why the fill can be checked by AnchorMax.X.
        var fillArea = f.Element("Fill area", track, Vector2.Zero);
        fillArea.Stretch();
        var fill = f.Element("Fill", fillArea, Vector2.Zero);
        fill.Stretch();
        var handleArea = f.Element("Handle area", track, Vector2.Zero);
        handleArea.Stretch();
        var handle = f.ImageAt("Handle", handleArea, new Vector2(60f, 60f)).RectTransform;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 80f;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // A quarter of the way along the 800-unit track.
        f.Tap(new Vector2(540f - 400f + 200f, 960f));
        // The track runs from x 140 to 940. The tap at 340 is 200 / 800 = 0.25 along it, and 0.25
        // of 80 is 20.
        Assert.Equal(20f, slider.Value);
        Assert.Equal(0.25f, fill.AnchorMax.X, 1e-5f);
        Assert.Equal(540f - 400f + 200f, handle.WorldPosition.X, 1e-3f);

        // The drag ends at 841, which is 701 / 800 of the track or 70.1, rounded to 70. Values
        // reported on the way must be whole too, and the last one must match the slider.
        f.Drag(new Vector2(540f, 960f), new Vector2(540f + 301f, 960f));
        Assert.Equal(70f, slider.Value);
        Assert.Equal(seen[^1], slider.Value);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
    }

    [Fact]
    public void A_slider_follows_the_pointer_before_a_drag_would_start_while_a_button_still_waits_for_it()
    {
        var f = new InterfaceFixture(1080, 1920);
        var track = f.ImageAt("Slider", f.Canvas, new Vector2(800f, 60f));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 80f;
        slider.WholeNumbers = true;
        var recorder = f.ImageAt("Button", f.Canvas, new Vector2(200f, 200f), new Vector2(0f, 400f)).SceneObject.AddComponent<EventRecorder>();

        // Ten pixels is half the drag threshold of a 1920-pixel view, and one step of the slider.
        f.Frame(new Vector2(540f, 960f), true);
        // The centre is halfway, so 40 of 80. Each 10 pixels is 10 / 800 * 80 = 1, hence 41 at 550
        // and 39 at 530.
        Assert.Equal(40f, slider.Value);
        f.Frame(new Vector2(550f, 960f), true);
        Assert.Equal(41f, slider.Value);
        f.Frame(new Vector2(530f, 960f), true);
        Assert.Equal(39f, slider.Value);
        f.Frame(new Vector2(530f, 960f), false);

        // The threshold is dropped for the slider's press only.
        f.Frame(new Vector2(540f, 1360f), true);
        f.Frame(new Vector2(550f, 1360f), true);
        f.Frame(new Vector2(550f, 1360f), false);
        Assert.Equal(["down", "up", "click"], recorder.Seen);
    }

    /// <summary>
    /// Bindings run first, in the order they were bound, then the listeners. RemoveAllListeners
    /// leaves the bindings, so the second click adds another 5 and only the listener's entry is
    /// missing.
    /// </summary>
    [Fact]
    public void Click_listeners_and_bindings_run_and_removing_listeners_keeps_bindings()
    {
        var f = new InterfaceFixture(1080, 1920);
        var button = f.ImageAt("Button", f.Canvas, new Vector2(300f, 120f)).SceneObject.AddComponent<Button>();
        var counterObj = f.Scene.CreateObject("Counter");
        var counter = counterObj.AddComponent<BindingTarget>();
        var order = new List<string>();
        counter.Order = order;
        // The 5 is stored with the binding and passed to Add on each click.
        button.OnClick.Bind(counterObj, nameof(BindingTarget.Add), 5);
        button.OnClick.Bind(counterObj, nameof(BindingTarget.Ping));
        button.OnClick.AddListener(() => order.Add("listener"));

        button.Click();
        Assert.Equal(5, counter.Total);
        Assert.Equal(["add", "ping", "listener"], order);

        button.OnClick.RemoveAllListeners();
        button.Click();
        Assert.Equal(10, counter.Total);
        Assert.Equal(["add", "ping", "listener", "add", "ping"], order);
    }

    [Fact]
    public void A_binding_to_a_missing_method_logs_one_error_and_does_nothing()
    {
        var f = new InterfaceFixture(1080, 1920);
        var button = f.ImageAt("Button", f.Canvas, new Vector2(300f, 120f)).SceneObject.AddComponent<Button>();
        var target = f.Scene.CreateObject("Target");
        target.AddComponent<BindingTarget>();
        button.OnClick.Bind(target, "NoSuchMethod");
        // The capture starts after Bind, so the error it holds comes from the clicks. Two clicks
        // give one error, so the failure is not logged again each time.
        using var log = Log.Capture();
        button.Click();
        button.Click();
        Assert.Equal(["Interface: no method NoSuchMethod for a binding on 'Target'"], log.Errors);
    }

    [Fact]
    public void A_value_event_binding_receives_the_value()
    {
        var f = new InterfaceFixture(1080, 1920);
        var slider = f.Element("Slider", f.Canvas, new Vector2(800f, 60f)).SceneObject.AddComponent<Slider>();
        // The range has to reach 42 before the value is set, or the value would be clamped. The
        // binding gives no argument of its own, so Moved receives the slider's value.
        slider.MaxValue = 80f;
        var target = f.Scene.CreateObject("Target");
        var t = target.AddComponent<BindingTarget>();
        slider.OnValueChanged.Bind(target, nameof(BindingTarget.Moved));
        slider.Value = 42f;
        Assert.Equal(42f, t.LastMove);
    }
}

/// <summary>
/// A component whose public methods are bound by name. The tests pass the scene object that holds
/// it, not the component, and read the fields afterwards.
/// </summary>
public sealed class BindingTarget : Component
{
    public int Total;
    public float LastMove;
    /// <summary>
    /// Stays null unless a test sets it. Add then still counts in Total, but no order is kept.
    /// </summary>
    public List<string>? Order;

    public void Add(int amount)
    {
        Total += amount;
        Order?.Add("add");
    }

    public void Ping() => Order?.Add("ping");

    public void Moved(float value) => LastMove = value;
}
