/*
 * Runs the notification prompt, the what's-new dialog and several small label and bar components
 * inside the loaded game. Dialog tests open their dialog through the DialogManager, wait for it to
 * settle, click its buttons and wait again before looking at the outcome; for the prompt that is
 * the Notifications state in the game's player options. Component tests build their own scene
 * objects, step frames, in some cases of a chosen length, and read the resulting text, alpha or
 * position.
 */
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The reminder prompt and the what's-new dialog as the game shows them, and the small label and bar components.</summary>
[Collection(GameRootCollection.Name)]
public sealed class DialogsTests
{
    const bool On = true, Off = false;

    static UIDialogPromptForNotifications Prompt(UiRootFixture t, NotificationDefines.NotificationIds id, bool first)
    {
        t.Ui.DialogManager.ShowNotificationsDialog("New heads!", id, first);
        // The buttons are not taken as live from the first frame, so the prompt gets 0.6 s to open
        // and ButtonsLive is checked before a test presses anything.
        t.Seconds(0.6f);
        var dialog = Assert.IsType<UIDialogPromptForNotifications>(t.Ui.DialogManager.CurrentDialog);
        Assert.True(dialog.ButtonsLive);
        return dialog;
    }

    static void Press(UiRootFixture t, UIButton button)
    {
        // The click goes straight to the button without a pointer position, so layout plays no
        // part. The wait after it lets the dialog close, since callers check at once that none is
        // up or open the next one.
        button.OnPointerClick(new PointerEventData(EventSystem.Of(t.Scene)));
        t.Seconds(0.6f);
    }

    /// <summary>
    /// A first prompt starts with its toggle on and leaves the state alone until it closes; a later
    /// one starts from whether the state is ACCEPTED. In the row that goes on and then off, the
    /// first change accepts and the second returns to DECLINED_REQUESTED before any button is
    /// pressed. The last row makes no change, yet No still turns ACCEPTED into DECLINED_REQUESTED.
    /// </summary>
    public static TheoryData<bool, NotificationState, bool, bool[], DialogResult, NotificationState, NotificationState> Prompts => new()
    {
        // first prompt, state before, toggle shown, toggle changes, closing answer, state while open, state after
        { true, NotificationState.UNREQUESTED, On, Array.Empty<bool>(), DialogResult.YES, NotificationState.UNREQUESTED, NotificationState.ACCEPTED },
        { true, NotificationState.UNREQUESTED, On, new[] { Off }, DialogResult.YES, NotificationState.UNREQUESTED, NotificationState.DECLINED_NEVER_REQUESTED },
        { true, NotificationState.UNREQUESTED, On, new[] { Off, On }, DialogResult.YES, NotificationState.UNREQUESTED, NotificationState.ACCEPTED },
        // No declines, whatever the toggle says.
        { true, NotificationState.UNREQUESTED, On, Array.Empty<bool>(), DialogResult.NO, NotificationState.UNREQUESTED, NotificationState.DECLINED_NEVER_REQUESTED },
        // A later prompt applies each change at once; closing with Yes records nothing more.
        { false, NotificationState.DECLINED_NEVER_REQUESTED, Off, new[] { On }, DialogResult.YES, NotificationState.ACCEPTED, NotificationState.ACCEPTED },
        { false, NotificationState.DECLINED_REQUESTED, Off, new[] { On, Off }, DialogResult.YES, NotificationState.DECLINED_REQUESTED, NotificationState.DECLINED_REQUESTED },
        { false, NotificationState.ACCEPTED, On, Array.Empty<bool>(), DialogResult.YES, NotificationState.ACCEPTED, NotificationState.ACCEPTED },
        { false, NotificationState.ACCEPTED, On, Array.Empty<bool>(), DialogResult.NO, NotificationState.ACCEPTED, NotificationState.DECLINED_REQUESTED },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void The_prompt_records_the_first_answer_when_it_closes_and_applies_later_changes_at_once(
        bool first, NotificationState before, bool toggleShown, bool[] changes, DialogResult answer, NotificationState whileOpen, NotificationState after)
    {
        var t = new UiRootFixture();
        var options = Game.PlayerOptionsCustom!;
        // Set before the prompt opens, because a later prompt takes its toggle's starting position
        // from this state.
        options.Notifications = before;
        var dialog = Prompt(t, NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS, first);
        Assert.Equal(toggleShown, dialog.m_toggle!.IsOn);
        // Setting IsOn stands in for the player flipping the toggle; the state is checked after
        // the last flip, so the intermediate ones show through their end result.
        foreach (bool change in changes)
            dialog.m_toggle.IsOn = change;
        Assert.Equal(whileOpen, options.Notifications);

        // m_button0 answers Yes and m_button1 answers No.
        Press(t, answer == DialogResult.NO ? dialog.m_button1! : dialog.m_button0!);
        Assert.Equal(after, options.Notifications);
        Assert.False(t.Ui.DialogManager.IsDialogUp);
    }

    [Fact]
    public void The_back_key_answers_the_first_prompt_with_no()
    {
        var t = new UiRootFixture();
        Prompt(t, NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS, true);
        // The toggle is still on at this point, so the declined state comes from the key and not
        // from the toggle.
        t.PressBack();
        t.Seconds(0.6f);
        Assert.Equal(NotificationState.DECLINED_NEVER_REQUESTED, Game.PlayerOptionsCustom!.Notifications);
    }

    [Fact]
    public void The_coin_prompt_shows_the_coin_bird_and_its_interval_the_head_prompt_the_head_bird()
    {
        var t = new UiRootFixture();
        var coins = Prompt(t, NotificationDefines.NotificationIds.NOTIFY_ID_NEW_COINS, true);
        Assert.Same(coins.m_coinBirdSprite, coins.m_bird!.Sprite);
        // The spaces make sure that 8 stands as a number of its own in the sentence, which
        // comparing two localised texts would not show.
        Assert.Contains(" 8 ", coins.m_body!.Value);
        Assert.Equal(Localisation.LocaliseWithInsertions("GAME/NOTIFY_PROMPT_1_COIN", "8"), coins.m_body.Value);
        Assert.Equal("New heads!", coins.m_title!.Value);
        // The prompt is closed before the next one opens, so that CurrentDialog then means the new
        // one.
        Press(t, coins.m_button0!);

        var heads = Prompt(t, NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS, false);
        Assert.Same(heads.m_headBirdSprite, heads.m_bird!.Sprite);
        Assert.Equal(Localisation.Localise("GAME/NOTIFY_PROMPT_1_HEAD"), heads.m_body!.Value);
        Press(t, heads.m_button0!);

        // An id the prompt does not know keeps the template's bird and body.
        var unknown = Prompt(t, (NotificationDefines.NotificationIds)7, false);
        Assert.Same(unknown.m_headBirdSprite, unknown.m_bird!.Sprite);
        Assert.Equal("", unknown.m_body!.Value);
    }

    /// <summary>
    /// One decimal, with a trailing zero dropped: 2.04 rounds to 2.0 and is written 2, while 1.25
    /// rounds up to 1,3 in French. The language decides between point and comma, and a name that is
    /// no language gets the point.
    /// </summary>
    [Theory]
    [InlineData(8f, "en", "8")]
    [InlineData(1.5f, "en", "1.5")]
    [InlineData(1.5f, "de", "1,5")]
    [InlineData(1.25f, "fr", "1,3")]
    [InlineData(2.04f, "en", "2")]
    [InlineData(12.5f, "zh-TW", "12.5")]
    [InlineData(1.5f, "not a language", "1.5")]
    public void The_coin_bird_s_hours_are_written_as_the_language_writes_them_with_at_most_one_decimal(float hours, string language, string text) =>
        Assert.Equal(text, UIDialogPromptForNotifications.FormatHours(hours, language));

    [Fact]
    public void The_whats_new_dialog_shows_its_own_title_and_body()
    {
        var t = new UiRootFixture();
        // The message passed in must not turn up anywhere: the dialog's title and body come from
        // its own terms.
        t.Ui.DialogManager.ShowCustomDialog(UIDialogWhatsNew.CUSTOM_DIALOG, "ignored");
        t.Seconds(0.6f);
        var dialog = Assert.IsType<UIDialogWhatsNew>(t.Ui.DialogManager.CurrentDialog);
        Assert.Equal(Localisation.Localise(UIDialogWhatsNew.TITLE), dialog.m_title!.Value);
        Assert.Equal(Localisation.Localise(UIDialogWhatsNew.BODY), dialog.m_body!.Value);
        // Guards against a lookup that hands back the term itself, which the comparison above
        // would accept.
        Assert.NotEqual(UIDialogWhatsNew.BODY, dialog.m_body.Value);
        Press(t, dialog.m_button0!);
        Assert.False(t.Ui.DialogManager.IsDialogUp);
    }

    [Fact]
    public void A_flasher_is_lit_for_0_75_s_and_dark_for_0_15_s_and_starts_lit_whenever_it_is_switched_on()
    {
        var t = new UiRootFixture();
        var o = t.Scene.CreateObject("flasher");
        var group = o.AddComponent<CanvasGroup>();
        var flasher = o.AddComponent(new UIFlasher { m_canvasGroup = group });
        var lit = new List<bool>();
        // 25 frames cover one lit spell of 19, one dark spell of 4 and the first 2 frames of the
        // next lit one.
        for (int i = 0; i < 25; i++)
        {
            t.Frames(1, 0.04f);
            lit.Add(group.Alpha == 1f);
        }
        // Lit until more than 0.75 s has passed (19 frames of 0.04 s), dark until more than 0.15 s (4 frames), lit again.
        Assert.Equal(Enumerable.Repeat(true, 19).Concat(Enumerable.Repeat(false, 4)).Concat(new[] { true, true }), lit);
        // This makes 44 frames in all. At the same counts the second lit spell covers frames 24 to
        // 42, so frame 44 falls in the dark spell that follows.
        t.Frames(19, 0.04f);
        Assert.Equal(0f, group.Alpha);
        o.SetActive(false);
        // No frame is run between switching on and the check, so the relighting has to happen on
        // activation and not in the next update.
        o.SetActive(true);
        Assert.Equal(1f, group.Alpha);
    }

    sealed class AnimatedLabel
    {
        public readonly Text Label;
        public readonly UITextSpriteAnimation Anim;

        public AnimatedLabel(UiRootFixture t, params SpriteAnimKey[] keys)
        {
            var o = t.Scene.CreateObject("label");
            Label = o.AddComponent<Text>();
            Label.Value = "120";
            // The sheet has three slots, giving sprite indexes 0 to 2, but no pictures: the tests
            // look at the tags written into the text, not at what is drawn. Passing no keys builds
            // the animation without keys.
            var sheet = new SpriteSheet("test", new Sprite?[] { null, null, null });
            Anim = (UITextSpriteAnimation)o.AddComponent(new UITextSpriteAnimation { m_anim = new SpriteAnimation { m_spriteAsset = sheet, m_keys = keys } });
        }
    }

    [Fact]
    public void An_animated_icon_steps_through_its_keys_each_for_its_frames_plus_one_and_keeps_in_front_of_a_new_text()
    {
        var t = new UiRootFixture();
        // A key holds a sprite index and a frame count: key 0 shows sprite 0 for 1 + 1 = 2 frames,
        // key 1 shows sprite 2 for 2 + 1 = 3. A cycle is 5 frames, so 8 frames cover one and the
        // three of key 1 again.
        var label = new AnimatedLabel(t, new SpriteAnimKey(0, 1), new SpriteAnimKey(2, 2));
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            t.Frames(1);
            seen.Add(label.Label.Value);
        }
        // Key 1 first (key 0 only after the wrap), three frames for key 1, two for key 0.
        Assert.Equal(new[] { "<sprite=2>120", "<sprite=2>120", "<sprite=2>120", "<sprite=0>120", "<sprite=0>120", "<sprite=2>120", "<sprite=2>120", "<sprite=2>120" }, seen);
        // The label must use the animation's own sheet, because the index in the tag is looked up
        // there.
        Assert.Same(label.Anim.m_anim!.SpriteAsset, label.Label.SpriteSheet);

        // Overwrites the tagged text from outside, as other code setting the label would. Within a
        // frame the animation must take 95 as its new base and put the tag back; the ending >95
        // shows that nothing of the old 120 is left between them.
        label.Label.Value = "95";
        t.Frames(1);
        Assert.EndsWith(">95", label.Label.Value);
        Assert.StartsWith("<sprite=", label.Label.Value);
        Assert.Equal("95", label.Anim.BaseString);
    }

    [Fact]
    public void An_animation_without_keys_leaves_the_text_alone()
    {
        var t = new UiRootFixture();
        using var log = Log.Capture();
        var label = new AnimatedLabel(t);
        t.Frames(3);
        // Text set after the animation has started must stay untouched too, not just the text it
        // began with.
        label.Label.Value = "7";
        t.Frames(2);
        Assert.Equal("7", label.Label.Value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_interface_s_coin_and_timer_animations_have_a_sprite_for_every_key()
    {
        var t = new UiRootFixture();
        foreach (var anim in new[] { t.Ui.CoinAnimation!, t.Ui.TimerAnimation! })
        {
            // The check per key would pass on an empty list, so the lists must have keys first.
            Assert.NotEmpty(anim.Keys);
            Assert.All(anim.Keys, k => Assert.NotNull(anim.SpriteAsset!.Get(k.Sprite)));
        }
    }

    /// <summary>
    /// The bar is 400 wide and x is measured from its middle, so x = (fill - 0.5) * 400 with fill
    /// held between 0 and 1: -0.2 counts as 0 and gives -200, 1.3 counts as 1 and gives 200.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, -200f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.3f, 200f)]
    public void The_bar_follower_sits_at_the_fill_s_end_clamped_to_the_bar(float fill, float x)
    {
        var t = new UiRootFixture();
        var canvas = t.Ui.ScreenCanvas!.SceneObject;
        var bar = canvas.CreateChild("bar");
        var barRect = bar.AddComponent<RectTransform>();
        barRect.SizeDelta = new System.Numerics.Vector2(400f, 40f);
        var image = bar.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = fill;
        var marker = bar.CreateChild("marker").AddComponent<RectTransform>();
        // A height other than zero, so the last assertion can show that the follower moves the
        // marker sideways and keeps its y.
        marker.AnchoredPosition = new System.Numerics.Vector2(0f, 12f);
        bar.AddComponent(new FollowImageBar { follower = marker, barRect = barRect, barImage = image });
        t.Frames(1);
        Assert.Equal(x, marker.AnchoredPosition.X, 3);
        Assert.Equal(12f, marker.AnchoredPosition.Y);
    }

    [Fact]
    public void A_shadow_text_writes_both_labels_and_without_its_shadow_says_so_and_keeps_its_own_text()
    {
        var t = new UiRootFixture();
        var o = t.Scene.CreateObject("title");
        var label = o.AddComponent<Text>();
        var shadow = o.CreateChild("shadow").AddComponent<Text>();
        var text = (UIShadowText)o.AddComponent(new UIShadowText { m_shadow = shadow });
        text.SetShadowText("Hello");
        Assert.Equal("Hello", label.Value);
        Assert.Equal("Hello", shadow.Value);

        using var log = Log.Capture();
        // With the shadow gone the label is still written, and the one error names the scene
        // object, title, so the broken label can be found.
        text.m_shadow = null;
        text.SetShadowText("Bye");
        Assert.Equal("Bye", label.Value);
        Assert.Equal(new[] { "Shadow not defined on title" }, log.Errors);
    }
}
