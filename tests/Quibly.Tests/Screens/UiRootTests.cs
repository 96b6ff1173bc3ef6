/*
 * Exercises the live interface root: each test builds its own UiRootFixture, which loads the game
 * headless and clears the opening dialogs, then calls UI methods and reads the resulting screens,
 * coins, flash or marker back. Tests that need menu screens add bare ones with AddScreen and
 * assign them to the UI's fields before calling a transition. Time moves only when a test steps
 * frames, so a check made straight after a call sees what that call did by itself. The tests also
 * read the static Game members, which a newly loaded fixture replaces, and the shared collection
 * keeps xUnit from running these classes in parallel.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The game's interface root as the game loads it: its set-up, the menu transitions, the coins, the fades and the best marker.</summary>
[Collection(GameRootCollection.Name)]
public sealed class UiRootTests
{
    [Fact]
    public void After_the_load_every_screen_is_hidden_but_live_the_coins_show_the_balance_and_the_white_flash_has_faded()
    {
        var t = new UiRootFixture();
        var ui = t.Ui;
        foreach (UIScreen screen in new UIScreen[] { ui.UiInGame!, ui.TapTutorial!, ui.Challenge! })
        {
            // Hidden here does not mean inactive: a screen reports that it is not showing while
            // its canvas object stays active in the hierarchy. The overlays checked further down
            // are the opposite case, switched off as objects.
            Assert.False(screen.IsShowing());
            Assert.True(screen.m_canvas!.SceneObject.ActiveInHierarchy);
        }
        Assert.False(ui.Waiting!.ActiveSelf);
        Assert.False(ui.CrackTheEgg!.ActiveSelf);
        Assert.False(ui.Quality!.SceneObject.ActiveSelf);
        Assert.False(ui.PowerupText!.SceneObject.ActiveSelf);
        Assert.False(ui.BestScore!.SceneObject.ActiveSelf);
        // The counter is held to the starting constant and the balance to a literal 200. The
        // spending test counts from that same 200, so a new starting amount means changing its
        // numbers too.
        Assert.Equal(InventoryQuibly.INITIAL_CURRENCY_SOFT, ui.CurrencyAmount!.GetCurrentValue());
        Assert.Equal(200, UI.Balance);
        // The flash covered the load and has gone since.
        Assert.False(ui.WhiteFlash!.SceneObject.ActiveSelf);
        // The world canvas lies on the heads' plane, seen through the interface camera.
        Assert.Same(Game.Camera!.UICamera, ui.WorldCanvas!.Camera);
        Assert.Equal(CanvasMode.CameraSpace, ui.WorldCanvas.Mode);
        Assert.Equal(UI.PLANE_DISTANCE, ui.WorldCanvas.PlaneDistance);
        Assert.Equal((int)Layers.SortingLayerIds.UI, ui.ScreenCanvas!.SortingLayerId);
        // Making an instance checks that the template can be built and that its arrow reference
        // resolves; a missing template gives null and fails the same assertion.
        Assert.NotNull(ui.TutorialJumpPointer?.Instantiate<TutorialJumpPointer>(t.Scene)?.m_arrow);
    }

    /// <summary>
    /// A null tray value means the transition must leave the tray as it was. A null menu view,
    /// camera or theme means the menu world must not be asked for that change at all, so the rows
    /// between options and credits or language expect only a screen swap and a coin change.
    /// </summary>
    public static TheoryData<string, Action<UI>, string, string, bool, bool?, bool?, string?, UI.MenuTheme?> Transitions => new()
    {
        // name, transition, hides, shows, coins, tray shown, menu view, home camera, theme
        { "title to collection", ui => ui.TitleToCollection(), "title", "collection", false, false, true, "collection", UI.MenuTheme.COLLECTION },
        { "collection to title", ui => ui.CollectionToTitle(), "collection", "title", true, true, false, "home", UI.MenuTheme.GAME_MODE },
        { "title to options", ui => ui.TitleToOptions(), "title", "options", false, false, true, null, UI.MenuTheme.OPTIONS },
        { "options to title", ui => ui.OptionsToTitle(), "options", "title", true, true, false, null, UI.MenuTheme.GAME_MODE },
        { "options to credits", ui => ui.OptionsToCredits(), "options", "credits", false, null, null, null, null },
        { "credits to options", ui => ui.CreditsToOptions(), "credits", "options", true, null, null, null, null },
        { "options to language", ui => ui.OptionsToLanguage(), "options", "language", false, null, null, null, null },
        { "language to options", ui => ui.LanguageToOptions(), "language", "options", true, null, null, null, null },
        { "challenge to title", ui => ui.ChallengeToTitle(), "challenge", "title", true, true, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_transition_swaps_its_two_screens_and_sets_the_coins_the_tray_the_menu_view_the_camera_and_the_theme(
        string name, Action<UI> transition, string hides, string shows, bool coins, bool? trayShown, bool? menuView, string? camera, UI.MenuTheme? theme)
    {
        var t = new UiRootFixture();
        var ui = t.Ui;
        var world = new RecordingMenuWorld();
        // The recorder takes the place of the game's menu world, so requests are noted instead of
        // reaching the home state and the themes. Its fields start null, which is how a request
        // that was not made is told apart.
        ui.MenuWorld = world;
        ui.m_title = t.AddScreen<UITitle>("title");
        ui.m_collection = t.AddScreen<UIScreen>("collection");
        ui.m_options = t.AddScreen<UIScreen>("options");
        ui.m_credits = t.AddScreen<UIScreen>("credits");
        ui.m_language = t.AddScreen<UIScreen>("language");
        // Without a back button the tray has nothing to add to BackButtons, so the last entry
        // there can only belong to a full screen.
        ui.m_powerups = t.AddScreen<UIScreen>("tray", backButton: false);
        // The challenge screen is the game's own; the other entries are the bare screens added
        // above.
        var screens = new Dictionary<string, UIScreen>
        {
            ["title"] = ui.m_title, ["collection"] = ui.m_collection, ["options"] = ui.m_options,
            ["credits"] = ui.m_credits, ["language"] = ui.m_language, ["challenge"] = ui.Challenge!,
        };
        // Where the transition starts: its first screen up, the tray up, the coins the other way round.
        screens[hides].Show();
        ui.m_powerups.Show();
        // The tray starts opposite to the expected state, so a transition that forgets it fails.
        // For an expected true it is hidden first, for false it stays up, and for null it stays as
        // Show left it and must still be so afterwards.
        bool trayBefore = trayShown is bool shown ? !shown : ui.m_powerups.IsShowing();
        if (!trayBefore)
            ui.m_powerups.Hide();
        ui.Currency!.SetActive(!coins);

        transition(ui);

        Assert.False(screens[hides].IsShowing(), name);
        Assert.True(screens[shows].IsShowing(), name);
        Assert.Equal(coins, ui.Currency.ActiveSelf);
        Assert.Equal(trayShown ?? trayBefore, ui.m_powerups.IsShowing());
        Assert.Equal(menuView, world.MenuView);
        Assert.Equal(camera, world.Camera);
        Assert.Equal(theme, world.Theme);
        // The back key now presses the shown screen's button, not the hidden one's.
        Assert.Same(screens[shows].m_backButton, ui.BackButtons[^1]);
        // Lying below the top entry would not be enough: a leftover button would take the back key
        // once the shown screen's button is removed.
        Assert.DoesNotContain(screens[hides].m_backButton!, ui.BackButtons);
    }

    /// <summary>
    /// Each press of Escape has to run the listener of the last button in BackButtons, so the path
    /// back depends on every transition having removed the button of the screen it left.
    /// </summary>
    [Fact]
    public void The_back_key_walks_credits_back_to_options_and_then_the_title_with_the_coins_on_only_where_the_table_puts_them()
    {
        var t = new UiRootFixture();
        var ui = t.Ui;
        ui.MenuWorld = new RecordingMenuWorld();
        ui.m_title = t.AddScreen<UITitle>("title");
        ui.m_options = t.AddScreen<UIScreen>("options");
        ui.m_credits = t.AddScreen<UIScreen>("credits");
        // The added screens' buttons come without listeners, so the transitions the back key
        // should run are attached here.
        ui.m_options.m_backButton!.OnClick.AddListener(ui.OptionsToTitle);
        ui.m_credits.m_backButton!.OnClick.AddListener(ui.CreditsToOptions);
        t.Frames(2);

        ui.ShowTitle(false);
        ui.TitleToOptions();
        Assert.False(ui.Currency!.ActiveSelf);
        ui.OptionsToCredits();
        t.Frames(2);

        t.PressBack();
        Assert.True(ui.m_options.IsShowing());
        Assert.False(ui.m_credits.IsShowing());
        // Back from credits the options show with the coins, unlike when they were opened from the title.
        Assert.True(ui.Currency.ActiveSelf);

        t.PressBack();
        Assert.True(ui.m_title.IsShowing());
        Assert.False(ui.m_options.IsShowing());
        Assert.DoesNotContain(ui.m_options.m_backButton, ui.BackButtons);
    }

    [Fact]
    public void The_game_s_menu_world_sets_the_options_theme_and_the_level_s_mode_theme_again_at_once()
    {
        var t = new UiRootFixture();
        var themes = Game.ThemeManager!;
        t.Ui.TitleToOptions();
        // No frame is stepped after the transition, so finding the same theme as both current and
        // target shows that it was set outright and no blend is left to run.
        Assert.Same(themes.Options, themes.CurrentTheme);
        Assert.Same(themes.Options, themes.TargetTheme);
        t.Ui.OptionsToTitle();
        // The way back asks for the game mode theme, which has to resolve to the theme of the
        // level's present mode.
        Assert.Same(themes.GetCurrentTheme(Game.Level!.Mode), themes.CurrentTheme);
        t.Ui.TitleToCollection();
        Assert.Same(themes.Collection, themes.CurrentTheme);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_title_shows_the_coins_unless_only_the_tap_to_start_is_offered(bool tapToStartOnly, bool coins)
    {
        var t = new UiRootFixture();
        t.Ui.m_title = t.AddScreen<UITitle>("title");
        // The coins start the wrong way round, so ShowTitle has to set them in both cases.
        t.Ui.Currency!.SetActive(!coins);
        t.Ui.ShowTitle(tapToStartOnly);
        Assert.True(t.Ui.m_title.IsShowing());
        Assert.Equal(coins, t.Ui.Currency.ActiveSelf);
    }

    [Fact]
    public void A_pretend_spend_counts_the_coins_down_from_the_shown_value_and_the_next_update_counts_back_to_the_balance()
    {
        var t = new UiRootFixture();
        var tally = t.Ui.CurrencyAmount!;
        // The amount is taken off the displayed target only: 200 - 50 = 150, counted down from the
        // 200 on show.
        t.Ui.UpdateCurrency(50, false);
        Assert.Equal(150, tally.TargetValue);
        Assert.Equal(200, tally.StartValue);
        Assert.True(tally.IsTallying);
        t.Seconds(3f);
        Assert.Equal(150, tally.GetCurrentValue());

        // With nothing to take off, the target is the real balance again, and the count starts
        // from the 150 still on show.
        t.Ui.UpdateCurrency(0, false);
        Assert.Equal(150, tally.StartValue);
        Assert.Equal(200, tally.TargetValue);
        t.Seconds(3f);
        Assert.Equal(200, tally.GetCurrentValue());
        // The balance itself never moved.
        Assert.Equal(200, UI.Balance);
    }

    [Fact]
    public void The_fade_to_white_steps_once_a_frame_on_real_time_and_ends_fully_white()
    {
        var t = new UiRootFixture();
        var flash = t.Ui.WhiteFlash!;
        // With the time scale at zero, scaled time stands still, so the fade can advance only on
        // real time.
        t.Scene.Time.TimeScale = 0f;
        var fade = t.Ui.StartSequence(t.Ui.FadeToWhite());
        // The sequence runs up to its first wait as soon as it is started, so the flash is already
        // on, and still clear, before any frame.
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.Equal(0f, flash.Alpha);
        var seen = new List<float>();
        // The limit of six frames makes a fade that never ends fail the test instead of hanging
        // it.
        for (int i = 0; i < 6 && fade.IsRunning; i++)
        {
            t.Frames(1, 0.1f);
            seen.Add(flash.Alpha);
        }
        Assert.False(fade.IsRunning);
        // Three frames of 0.1 s fill the 0.3 s fade, one third each.
        Assert.Equal(new[] { 1f / 3f, 2f / 3f, 1f }, seen.ToArray(), new FloatTolerance(1e-4f));
    }

    [Fact]
    public void The_fade_from_white_waits_a_twentieth_of_a_second_fades_for_0_3_s_and_then_switches_the_flash_off()
    {
        var t = new UiRootFixture();
        var flash = t.Ui.WhiteFlash!;
        t.Ui.StartSequence(t.Ui.FadeToWhite());
        // Half a second outlasts the 0.3 s fade, so the flash is fully white before the reverse
        // fade begins.
        t.Seconds(0.5f);
        Assert.Equal(1f, flash.Alpha);

        t.Ui.FadeFromWhite();
        // Four frames make 0.04 s, still inside the wait of 0.05 s.
        t.Frames(4, 0.01f);
        Assert.Equal(1f, flash.Alpha);
        // Now at 0.19 s, the fade has run 0.14 of its 0.3 s, which leaves an alpha near 0.53; the
        // range allows for a frame's difference.
        t.Frames(15, 0.01f);
        Assert.InRange(flash.Alpha, 0.4f, 0.6f);
        Assert.True(flash.SceneObject.ActiveSelf);
        // At 0.39 s the wait and the fade, 0.35 s together, are over.
        t.Frames(20, 0.01f);
        Assert.False(flash.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dialog_added_after_the_set_up_draws_under_the_white_flash_and_the_waiting_overlay()
    {
        var t = new UiRootFixture();
        t.Ui.DialogManager.ShowDialogOk("ZUQ/OK", "ZUQ/OK");
        var children = t.Ui.ScreenCanvas!.Transform.Children;
        // Later children draw over earlier ones. The dialog is created last, yet it must be placed
        // third from the end to stay beneath the other two.
        Assert.Same(t.Ui.DialogManager.CurrentDialog!.SceneObject, children[^3].SceneObject);
        Assert.Same(t.Ui.WhiteFlash!.SceneObject, children[^2].SceneObject);
        Assert.Same(t.Ui.Waiting, children[^1].SceneObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_best_marker_appears_beside_the_head_with_its_medal_and_slides_to_its_corner_in_a_second(bool isGameBest)
    {
        var t = new UiRootFixture();
        var head = t.Scene.CreateObject("head", new Vector3(4f, 6f, 0f));
        var best = t.Ui.BestScore!;
        t.Ui.ShowBest(head.Transform, "42", isGameBest);
        var rect = best.m_rect!;
        Assert.True(best.SceneObject.ActiveSelf);
        Assert.Equal(1f, best.m_canvasGroup!.Alpha);
        Assert.Equal("42", best.m_text!.Value);
        Assert.Same(isGameBest ? t.Ui.m_gameBestSprite : t.Ui.m_charBestSprite, best.m_milestoneSprite!.Sprite);
        var at = rect.WorldPosition;
        // The marker stands 3 units right of and 3 above the head: (4, 6) becomes (7, 9).
        Assert.Equal(7f, at.X, 3);
        Assert.Equal(9f, at.Y, 3);

        t.Seconds(0.5f);
        Assert.NotEqual(Vector2.Zero, rect.AnchoredPosition);
        // The two steps add up to 1.05 s, just past the one-second slide, and an anchored position
        // of zero is the corner itself.
        t.Seconds(0.55f);
        Assert.Equal(0f, rect.AnchoredPosition.X, 3);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 3);

        t.Ui.HideBest();
        Assert.Equal(0f, best.m_canvasGroup.Alpha);
    }
}

sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
{
    /// <summary>
    /// NaN equals nothing here, not even itself, because its difference is NaN and the comparison
    /// is then false.
    /// </summary>
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
    /// <summary>
    /// Equal values must share a hash, and floats within the tolerance can have different bits, so
    /// a constant is used.
    /// </summary>
    public int GetHashCode(float f) => 0;
}
