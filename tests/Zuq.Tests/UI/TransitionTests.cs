/*
 * Tests the transitions a UIElement drives when its state changes: the first class covers timing,
 * easing, reversal, spin, actions and activation, the second fades, moves and colours. Each
 * transition holds entries per state, and the element starts the matching one on SetState and
 * advances it by frames of 0.25 s. The Build helpers add the components to an inactive object and
 * then activate it, so waking finds the full setup. Expected values are the start plus the
 * distance times the progress, so a 1 s entry takes four frames and a 0.5 s entry two.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

public class TransitionTests
{
    static readonly UIElementState SHOWN = UIElementStateDefines.SHOWN;
    static readonly UIElementState HIDDEN = UIElementStateDefines.HIDDEN;

    /// <summary>An element on a new object with one transition, woken and given its first state instantly.</summary>
    static (UIElement element, T transition) Build<T>(UiRig rig, Action<T> setUp, UIElementState? first = null) where T : UIStateTransition, new()
    {
        var o = rig.Scene.CreateObject("item", rig.Ui.Transform, active: false);
        var transition = o.AddComponent<T>();
        setUp(transition);
        var element = o.AddComponent<UIElement>();
        o.SetActive(true);
        if (first != null)
            element.SetStateInstant(first, null);
        return (element, transition);
    }

    /// <summary>
    /// Runs x from the default 1 to 3 over 1 s and returns its value after each of five frames. The
    /// first four are at progress 0.25, 0.5, 0.75 and 1, and the fifth shows whether the end value
    /// holds.
    /// </summary>
    static float[] ScaleRun(EaseType ease)
    {
        var rig = new UiRig();
        var (element, _) = Build<UIScaleTransition>(rig, t => t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 1f, curve = ease, scale = new Vector3(3f, 1f, 1f) }));
        element.SetState(SHOWN);
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            rig.Frames(1);
            xs.Add(element.Transform.LocalScale.X);
        }
        return xs.ToArray();
    }

    [Fact]
    public void A_scale_runs_from_its_start_to_its_target_over_the_entry_time_and_holds()
    {
        Assert.Equal(new[] { 1.5f, 2f, 2.5f, 3f, 3f }, ScaleRun(EaseType.Linear));
        // InQuad squares the progress: 0.25, 0.5 and 0.75 become 0.0625, 0.25 and 0.5625 of the
        // distance of 2.
        Assert.Equal(new[] { 1f + 2f * 0.0625f, 1f + 2f * 0.25f, 1f + 2f * 0.5625f, 3f, 3f }, ScaleRun(EaseType.InQuad));
    }

    [Fact]
    public void A_back_ease_goes_past_the_target_because_nothing_is_clamped()
    {
        var xs = ScaleRun(EaseType.OutBack);
        // The third sample is at progress 0.75, where this ease is already above 1, so x lies
        // beyond 3 before it settles back.
        Assert.True(xs[2] > 3f, "the run should overshoot its target");
        // Compared to four decimals, because the ease's formula need not give exactly 1 at the
        // end.
        Assert.Equal(3f, xs[4], 4);
    }

    [Fact]
    public void The_next_run_starts_from_the_scale_last_applied()
    {
        var rig = new UiRig();
        var (element, _) = Build<UIScaleTransition>(rig, t =>
        {
            t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 1f, scale = new Vector3(3f, 1f, 1f) });
            t.Add(new UIScaleEntry { state = HIDDEN, transitionTime = 1f, scale = new Vector3(0f, 1f, 1f) });
        });
        element.SetState(SHOWN);
        rig.Frames(2);
        // Two frames are half the run: 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(2f, element.Transform.LocalScale.X);

        // Broken off at 0.5: the way back starts at 0.5 from where the scale stands.
        element.SetState(HIDDEN);
        rig.Frames(1);
        // The frame takes progress from 0.5 to 0.75, and the distance is measured from 2, the
        // scale at the break, not from 3, the target never reached: 2 - 2 * 0.75 = 0.5.
        Assert.Equal(2f + (0f - 2f) * 0.75f, element.Transform.LocalScale.X);
    }

    [Theory]
    // progress of the running entry when the state flips back; the new run's progress
    [InlineData(1, 0.5f)]
    [InlineData(4, 0f)]
    [InlineData(6, 0f)]
    public void Switching_back_starts_the_new_run_at_one_minus_the_old_progress(int framesBefore, float expected)
    {
        var rig = new UiRig();
        var (element, transition) = Build<UIScaleTransition>(rig, t =>
        {
            t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 0.5f, scale = new Vector3(3f, 1f, 1f) });
            t.Add(new UIScaleEntry { state = HIDDEN, transitionTime = 0.5f, scale = Vector3.One });
        }, HIDDEN);
        // HIDDEN was applied instantly and has arrived, so this run starts at 1 - 1 = 0 and gains
        // 0.5 with each frame.
        element.SetState(SHOWN);
        rig.Frames(framesBefore);

        element.SetState(HIDDEN);

        // After one frame the old progress is 0.5, so the new run starts at 0.5. Four or six
        // frames go past the end, but the old progress counts as no more than 1, so the new run
        // starts at 0 and not below.
        Assert.Equal(expected, transition.Progress);
    }

    [Fact]
    public void Two_changes_before_any_advance_make_the_second_arrive_at_once()
    {
        var rig = new UiRig();
        var (element, transition) = Build<UIScaleTransition>(rig, t =>
        {
            t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 1f, scale = new Vector3(3f, 1f, 1f) });
            t.Add(new UIScaleEntry { state = HIDDEN, transitionTime = 1f, scale = new Vector3(0.5f, 1f, 1f) });
        }, HIDDEN);
        element.SetState(SHOWN);
        bool done = false;

        // The SHOWN run has not advanced and stands at 0, so the way back starts at 1 - 0 = 1. It
        // has therefore arrived already, and the callback runs inside this call.
        element.SetState(HIDDEN, e => done = true);

        Assert.True(done);
        Assert.True(transition.IsComplete());
        rig.Frames(1);
        // The frame must not disturb the look: x is 0.5, the HIDDEN scale that Build applied at
        // the start.
        Assert.Equal(0.5f, element.Transform.LocalScale.X);
    }

    [Fact]
    public void A_zero_time_entry_reports_on_the_first_advance_not_inside_the_change()
    {
        var rig = new UiRig();
        var (element, _) = Build<UIScaleTransition>(rig, t => t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 0f, scale = new Vector3(2f, 1f, 1f) }));
        int calls = 0;

        element.SetState(SHOWN, e => calls++);
        // A run of zero seconds still starts as not arrived. Callers can rely on SetState
        // returning before the callback runs here, unlike for a run that begins at progress 1.
        Assert.Equal(0, calls);
        rig.Frames(1);

        Assert.Equal(1, calls);
        Assert.Equal(2f, element.Transform.LocalScale.X);
    }

    [Fact]
    public void Giving_the_state_already_shown_does_not_restart_and_reports_at_once()
    {
        var rig = new UiRig();
        var (element, transition) = Build<UIScaleTransition>(rig, t => t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 1f, scale = new Vector3(2f, 1f, 1f) }), SHOWN);
        int calls = 0;

        element.SetState(SHOWN, e => calls++);

        // No frame has run, so the call came from inside SetState. The progress below shows that
        // the finished run was not set back to 0.
        Assert.Equal(1, calls);
        Assert.True(transition.Progress >= 1f);
    }

    [Fact]
    public void A_state_without_an_entry_leaves_the_old_run_going()
    {
        var rig = new UiRig();
        var (element, transition) = Build<UIScaleTransition>(rig, t => t.Add(new UIScaleEntry { state = SHOWN, transitionTime = 1f, scale = new Vector3(3f, 1f, 1f) }));
        element.SetState(SHOWN);
        rig.Frames(2);
        int calls = 0;

        // With no SELECTED entry to start, the scale keeps running towards 3, and the new callback
        // waits for that older run to arrive.
        element.SetState(UIElementStateDefines.SELECTED, e => calls++);
        Assert.Equal(0, calls);
        rig.Frames(2);

        // Two frames before the change and two after it make up the full 1 s, so the run was
        // neither restarted nor cut short.
        Assert.Equal(1, calls);
        Assert.Equal(3f, element.Transform.LocalScale.X);
        // The transition takes over the new state's name even though the run it finished belonged
        // to SHOWN.
        Assert.Equal(UIElementStateDefines.SELECTED, transition.CurrentState);
    }

    [Theory]
    // degrees of the entry; turn about z after half the run and at its end
    [InlineData(90f, 45f, 90f)]
    [InlineData(270f, -45f, -90f)]
    [InlineData(360f, 0f, 0f)]
    [InlineData(-90f, -45f, -90f)]
    public void A_spin_takes_the_short_way_round(float degrees, float half, float end)
    {
        var rig = new UiRig();
        // Despite its name, spinSpeed acts as the angle to turn to, not as a rate. The entry sets
        // no time, and the results show a run of 1 s: half the angle after two frames.
        var (element, _) = Build<UISpin>(rig, t => t.Add(new UISpinEntry { state = SHOWN, spinSpeed = degrees }));
        element.SetState(SHOWN);

        rig.Frames(2);
        Assert.Equal(half, ZAngle(element.Transform.Rotation), 3);
        // Six frames in total are 1.5 s, so the turn has to stop at its end value and not go on. A
        // 270 degree entry ends at -90, the same direction reached the short way, and 360 does not
        // turn at all.
        rig.Frames(4);
        Assert.Equal(end, ZAngle(element.Transform.Rotation), 3);
    }

    /// <summary>
    /// Angle in degrees of a rotation purely about z, where Z is the sine and W the cosine of half
    /// the angle. For 90 degrees the two are equal, Atan2 gives 45, and doubling gives 90. A
    /// quaternion and its negative are the same rotation but read 360 degrees apart here, so the
    /// sign matters to the test.
    /// </summary>
    static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    [Fact]
    public void Actions_fire_at_start_on_every_advance_and_at_arrival()
    {
        var rig = new UiRig();
        var calls = new List<string>();
        var (element, _) = Build<UIStateActions>(rig, t => t.Add(new UIActionsEntry
        {
            state = SHOWN,
            transitionTime = 0.5f,
            onStart = () => calls.Add("start"),
            onUpdate = () => calls.Add("update"),
            onComplete = () => calls.Add("complete"),
        }));

        element.SetState(SHOWN, e => calls.Add("callback"));
        rig.Frames(3);

        // The 0.5 s entry arrives on the second frame. There the element's callback runs before
        // the entry's onComplete. The third frame adds another update, since onUpdate goes on
        // after arrival.
        Assert.Equal(new[] { "start", "update", "update", "callback", "complete", "update" }, calls);
    }

    [Fact]
    public void An_active_transition_switches_its_object_off_on_arrival_and_the_element_stops()
    {
        var rig = new UiRig();
        var calls = new List<string>();
        var o = rig.Scene.CreateObject("item", rig.Ui.Transform, active: false);
        o.AddComponent<UIActiveTransition>().Add(new UIActiveEntry { state = HIDDEN, transitionTime = 0.5f, isActive = false });
        // This entry lasts 2 s, or eight frames, so it is still running when the object goes off
        // and its updates count the frames the element was advanced.
        o.AddComponent<UIStateActions>().Add(new UIActionsEntry { state = HIDDEN, transitionTime = 2f, onUpdate = () => calls.Add("update") });
        var element = o.AddComponent<UIElement>();
        o.SetActive(true);

        element.SetState(HIDDEN);
        rig.Frames(4);

        Assert.False(o.ActiveSelf);
        // The object goes off on the second frame, in which the actions still get their update.
        // Frames three and four add none, because the element is inactive by then.
        Assert.Equal(2, calls.Count);
    }
}

public class GraphicTransitionTests
{
    static readonly UIElementState SHOWN = UIElementStateDefines.SHOWN;

    /// <summary>
    /// Adds the RectTransform before setUp runs, so a test can place the object or attach graphics
    /// in setUp. The object is returned too, for reading components and positions.
    /// </summary>
    static (UIElement element, SceneObject o) Build(UiRig rig, Action<SceneObject> setUp)
    {
        var o = rig.Scene.CreateObject("item", rig.Ui.Transform, active: false);
        o.AddComponent<RectTransform>();
        setUp(o);
        var element = o.AddComponent<UIElement>();
        o.SetActive(true);
        return (element, o);
    }

    /// <summary>
    /// Sets SHOWN and reads a value after each of three frames. With the 0.5 s entries used here,
    /// the samples are halfway, arrived and held.
    /// </summary>
    static List<T> Run<T>(UiRig rig, UIElement element, Func<T> read)
    {
        element.SetState(SHOWN);
        var seen = new List<T>();
        for (int i = 0; i < 3; i++)
        {
            rig.Frames(1);
            seen.Add(read());
        }
        return seen;
    }

    [Fact]
    public void A_fade_moves_the_image_alpha_and_the_group_alpha_from_where_they_were()
    {
        var rig = new UiRig();
        // Filled in by the setup action, which Build runs before it returns, so the reads further
        // down see the real components.
        Image image = null!;
        CanvasGroup group = null!;
        var (element, _) = Build(rig, o =>
        {
            image = o.AddComponent<Image>();
            image.Color = new Color(1f, 0.5f, 0.25f, 0f);
            group = o.AddComponent<CanvasGroup>();
            group.Alpha = 0.5f;
            o.AddComponent<UIFadeTransition>().Add(new UIFadeEntry { state = SHOWN, transitionTime = 0.5f, opacity = 1f });
        });

        var alphas = Run(rig, element, () => (image.Color.A, group.Alpha));

        // One entry drives both targets, each from its own start: the image goes from 0 to 1 and
        // the group from 0.5 to 1, so halfway they stand at 0.5 and 0.75.
        Assert.Equal(new[] { (0.5f, 0.75f), (1f, 1f), (1f, 1f) }, alphas);
        // The fade may write alpha alone. The colour channels have to keep their values.
        Assert.Equal(0.5f, image.Color.G);
    }

    [Fact]
    public void A_fade_with_neither_an_image_nor_a_group_changes_nothing()
    {
        var rig = new UiRig();
        var (element, o) = Build(rig, o => o.AddComponent<UIFadeTransition>().Add(new UIFadeEntry { state = SHOWN, transitionTime = 0.5f, opacity = 0f }));
        using var log = Log.Capture();

        // There is nothing to sample, so the reader returns a constant. The run is still stepped
        // to its end.
        Run(rig, element, () => 0);

        Assert.Empty(log.Errors);
        // The transition has to arrive even without a target, since the element's callback waits
        // for its transitions.
        Assert.True(o.GetComponent<UIFadeTransition>()!.IsComplete());
    }

    [Theory]
    [InlineData(UIMoveEntry.PositionMode.ANCHOR_RELATIVE)]
    [InlineData(UIMoveEntry.PositionMode.ABSOLUTE)]
    public void A_move_runs_in_a_straight_line_to_its_point(UIMoveEntry.PositionMode mode)
    {
        var rig = new UiRig();
        RectTransform rect = null!;
        var (element, o) = Build(rig, o =>
        {
            rect = o.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(100f, 0f);
            o.AddComponent<UIMoveTransition>().Add(new UIMoveEntry { state = SHOWN, transitionTime = 0.5f, positionMode = mode, position = new Vector2(300f, 200f) });
        });
        // Read after Build and not assumed, because the world position used by ABSOLUTE also
        // depends on the parent and the anchors.
        var start = mode == UIMoveEntry.PositionMode.ANCHOR_RELATIVE ? rect.AnchoredPosition : new Vector2(o.Transform.Position.X, o.Transform.Position.Y);

        var points = Run(rig, element, () => mode == UIMoveEntry.PositionMode.ANCHOR_RELATIVE
            ? rect.AnchoredPosition
            : new Vector2(o.Transform.Position.X, o.Transform.Position.Y));

        // Halfway is the mean of start and target. For the anchored case, (100, 0) and (300, 200)
        // give (200, 100).
        Assert.Equal((start + new Vector2(300f, 200f)) * 0.5f, points[0]);
        Assert.Equal(new Vector2(300f, 200f), points[1]);
    }

    [Fact]
    public void Colour_transitions_blend_each_channel_of_an_image_and_of_a_text()
    {
        var rig = new UiRig();
        Image image = null!;
        Text text = null!;
        var target = new Color(0f, 1f, 0.5f, 0.5f);
        var (element, _) = Build(rig, o =>
        {
            image = o.AddComponent<Image>();
            image.Color = Color.White;
            o.AddComponent<UIImageColorTransition>().Add(new UIColorEntry { state = SHOWN, transitionTime = 0.5f, color = target });
            var child = o.CreateChild("label");
            text = child.AddComponent<Text>();
            text.Color = Color.Black;
            child.AddComponent<UITextColorTransition>().Add(new UIColorEntry { state = SHOWN, transitionTime = 0.5f, color = target });
            // The label needs an element of its own: the state set on the parent is passed down to
            // it, and it then drives the text's transition.
            child.AddComponent<UIElement>();
        });

        var colours = Run(rig, element, () => (image.Color, text.Color));

        // White to the target, halfway: red (1 + 0) / 2 = 0.5, green stays 1, blue and alpha (1 +
        // 0.5) / 2 = 0.75.
        Assert.Equal(new Color(0.5f, 1f, 0.75f, 0.75f), colours[0].Item1);
        // Black starts with alpha 1, so alpha is again 0.75 while green and blue rise from 0 to
        // half their targets.
        Assert.Equal(new Color(0f, 0.5f, 0.25f, 0.75f), colours[0].Item2);
        Assert.Equal((target, target), colours[2]);
    }
}
