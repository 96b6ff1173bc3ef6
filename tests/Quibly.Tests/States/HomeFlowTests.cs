/*
 * Drives the home state through its sequence, egg, run start and post-run advert, using StateScene
 * to boot the game and advance frames. A test usually reaches home, changes the inventory or the
 * home's fields, taps, and runs frames until a state is reached. Much of what is asserted lives in
 * static members of Game, which belong to the scene booted last, so the class joins the game root
 * collection and each test boots a scene of its own before reading them.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly.Tests;

/// <summary>The home state over the real root: its sequence, the run start and the egg.</summary>
[Collection(GameRootCollection.Name)]
public sealed class HomeFlowTests
{
    [Fact]
    public void After_the_load_the_home_drops_an_egg_on_the_start_pillar_and_a_tap_hatches_it_into_the_run()
    {
        using var log = Log.Capture();
        var t = new StateScene().AtHome();
        var egg = t.Home.HomeEgg!;
        Assert.True(egg.SceneObject.ActiveSelf);
        // Thirty frames give the dropped egg time to settle before its resting place is measured.
        t.Frames(30);
        var spawn = Game.Level!.GetSpawnPos()!.Value;
        Assert.Equal(spawn.X, egg.Transform.Position.X, 3);
        // The egg rests with its position one Scale above the spawn point, so the expected height
        // follows the egg's size.
        Assert.Equal(spawn.Y + egg.Scale, egg.Transform.Position.Y, 2);
        Assert.Equal(GameCamera.CameraMode.MENU, Game.Camera!.Mode);

        var player = t.StartRun();
        Assert.False(egg.SceneObject.ActiveSelf);
        Assert.Equal("ostrel", player.Id);
        Assert.True(player.IsPlayer);
        Assert.Equal(GameCamera.CameraMode.PLAYING, Game.Camera.Mode);

        player.Die();
        t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_HOME, what: "home again");
        Assert.Null(Game.Player);
        t.RunUntil(() => t.Home.ReadyToStart, what: "the next egg");
        // This is the reference taken before the run: the same egg object is hidden at the start
        // and shown again for the next run.
        Assert.True(egg.SceneObject.ActiveSelf);
        Assert.Empty(GameScene.ErrorsBesidesServiceStart(log));
    }

    /// <summary>
    /// The middle row is the one that expects an advert: it comes from a run and has adverts to
    /// ask.
    /// </summary>
    public static readonly TheoryData<bool, bool> Entries = new()
    {
        // from start-up, adverts present
        { true, true },
        { false, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_home_sequence_shows_the_post_run_advert_only_after_a_run_and_cuts_the_camera_only_from_start_up(
        bool fromStartup, bool withAdverts)
    {
        var t = new StateScene(withSound: true).AtHome();
        var adverts = new FakeAdverts();
        t.Home.AdvertsSource = () => withAdverts ? adverts : null;
        // AtHome has already played one home sequence with its sounds. Clearing them leaves just
        // those of the sequence started below.
        t.Audio!.ClearStartedEvents();
        var camera = Game.Camera!;
        // Camera mode, hard cut and egg are set to the opposite of what the sequence should leave,
        // so the checks can't pass on leftovers from AtHome.
        camera.SetMode(GameCamera.CameraMode.PLAYING, null, false);
        camera.m_doHardCut = false;
        t.Home.HomeEgg!.SceneObject.SetActive(false);

        var handle = t.Scene.Scheduler.Start(t.Home.CoSequenceEnterHome(fromStartup, false), "test home entry");
        // No frame has run since Start, so these checks cover what the sequence does before its
        // first wait: it withdraws ReadyToStart and moves the camera to the menu.
        Assert.False(t.Home.ReadyToStart);
        Assert.Equal(GameCamera.CameraMode.MENU, camera.Mode);
        Assert.Equal(fromStartup, camera.m_doHardCut);
        t.RunUntil(() => !handle.IsRunning, what: "the home sequence");

        Assert.True(t.Home.ReadyToStart);
        Assert.True(t.Home.HomeEgg.SceneObject.ActiveSelf);
        bool advertExpected = withAdverts && !fromStartup;
        // When there are no adverts the fake is never handed over, so its list stays empty, just
        // as it does from start-up.
        Assert.Equal(advertExpected ? new[] { "postRun" } : Array.Empty<string>(), adverts.SlotsTried);
        // The crowd claps the first egg of the game in; after a run the egg just drops.
        Assert.Equal(fromStartup, t.Audio.StartedEvents.Contains(SoundDefines.CROWD_CLAP));
        Assert.Contains(SoundDefines.EGG_DROP, t.Audio.StartedEvents);
    }

    [Fact]
    public void A_tutorial_run_s_head_starts_lying_on_its_side()
    {
        var t = new StateScene().AtHome();
        // The level's tutorial flag, which its session sets when the tutorial is due.
        Game.Level!.DoingTutorial = true;
        t.Tap();
        // Read straight after the tap with no frame run, so the player already exists and physics
        // has not yet turned the head.
        Assert.Equal(89f, Game.Player!.Transform.LocalEulerAngles.Z, 1);
        Assert.True(t.Endless.IsTutorialSession);
        Assert.Equal(0, t.Endless.TutorialStep);
    }

    [Fact]
    public void The_run_start_applies_only_the_first_powerup_with_uses_and_takes_one_use_of_it()
    {
        // Loaded returns while the home sequence is still running, so the powerups are in the
        // inventory before the finished egg is checked for one.
        var t = new StateScene().Loaded();
        var inventory = Game.Inventory!;
        inventory.AwardItem("highJump", 0);
        inventory.AwardItem("bigger", 2);
        inventory.AwardItem("revive", 3);
        // Ids and uses are copied out now because the run start lowers RemainingUses. The list
        // keeps the inventory's own order, which decides the first powerup and need not match the
        // order of the awards.
        var owned = inventory.GetOwnedItemsByClass("powerup").Select(i => (i.Id, i.RemainingUses)).ToList();
        var first = owned.First(o => o.RemainingUses > 0);
        t.RunUntil(() => t.Home.ReadyToStart);
        Assert.Equal(first.Id, t.Home.HomeEgg!.Powerup);

        var player = t.StartRun();
        Assert.Equal(first.Id, player.AppliedPowerup!.Id);
        // The chosen powerup loses one use and the others keep theirs. If bigger is chosen, its 2
        // becomes 1, revive stays at 3 and highJump at 0.
        foreach (var (id, uses) in owned)
            Assert.Equal(id == first.Id ? uses - 1 : uses, inventory.GetOwnedItemById(id)!.RemainingUses);
    }

    [Fact]
    public void A_second_tap_or_R_while_the_run_starts_applies_no_second_powerup_and_starts_nothing_twice()
    {
        var t = new StateScene().AtHome();
        var inventory = Game.Inventory!;
        inventory.AwardItem("revive", 3);
        int attempts = Game.PlayerProgress!.NumAttemptsAtSection;
        // A just-won head holds the start for half a second before the switch.
        t.Home.JustWonHead = true;
        t.Tap();
        Assert.True(t.Home.IsStartingRun);
        Assert.Equal(Game.STATE_HOME, t.Machine.CurrentStateID);
        // The start is still held in the home state here, so these three inputs arrive while
        // IsStartingRun is true and must be ignored.
        t.Tap();
        t.PressR();
        t.Tap();
        t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_PLAYING_ENDLESS);
        // A second start that was merely delayed would show up within these extra frames.
        t.Frames(60);

        // Three uses less one. A second start would leave 1 here and raise the attempts by 2.
        Assert.Equal(2, inventory.GetOwnedItemById("revive")!.RemainingUses);
        Assert.Equal(attempts + 1, Game.PlayerProgress.NumAttemptsAtSection);
        // Destroyed objects may still be listed among the roots, so they are left out before
        // counting players.
        Assert.Single(t.Scene.RootObjects, o => !o.IsDestroyed && o.GetComponent<Player>() != null);
        Assert.Equal(Game.STATE_PLAYING_ENDLESS, t.Machine.CurrentStateID);
        Assert.Equal(Game.STATE_HOME, t.Machine.PrevStateID);
    }

    [Fact]
    public void R_during_the_home_sequence_keeps_its_handle_so_leaving_home_still_stops_it()
    {
        var t = new StateScene().Loaded();
        // Loaded returns before the home sequence ends, so this handle is still live when R is
        // pressed.
        var handle = t.Home.CurrentSequence;
        Assert.True(handle.IsRunning);
        t.PressR();
        Assert.Equal(handle, t.Home.CurrentSequence);
        Assert.True(handle.IsRunning);
        Assert.Null(Game.Player);

        // Leaving home stops the sequence through the stored handle. Had R replaced that handle,
        // the old sequence would run on in the next state.
        t.Machine.SwitchState(Game.STATE_PLAYING_ENDLESS);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void R_at_a_ready_home_starts_the_run()
    {
        var t = new StateScene().AtHome();
        t.PressR();
        t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_PLAYING_ENDLESS);
        Assert.NotNull(Game.Player);
    }

    [Fact]
    public void The_mode_button_offers_only_endless_so_it_changes_nothing_while_a_mode_switch_itself_reruns_the_home()
    {
        var t = new StateScene().AtHome();
        t.Home.UiToggleMode();
        // The button starts no sequence, so home stays ready without a frame being run.
        Assert.False(t.Home.CurrentSequence.IsRunning);
        Assert.Equal(GameMode.ENDLESS, Game.PlayerOptionsCustom!.GameMode);
        Assert.True(t.Home.ReadyToStart);

        var adverts = new FakeAdverts();
        t.Home.AdvertsSource = () => adverts;
        var handle = t.Scene.Scheduler.Start(t.Home.SwitchMode(GameMode.ENDLESS), "switch");
        // Behind the white flash the egg goes, and comes back with the sequence run again.
        t.RunUntil(() => !t.Home.HomeEgg!.SceneObject.ActiveSelf, 60, "the egg to go behind the flash");
        t.RunUntil(() => !handle.IsRunning);
        Assert.True(t.Home.ReadyToStart);
        Assert.True(t.Home.HomeEgg!.SceneObject.ActiveSelf);
        // Adverts were on offer, yet the rerun asked for none, since a mode switch does not count
        // as coming back from a run.
        Assert.Empty(adverts.SlotsTried);
        Assert.Equal(GameMode.ENDLESS, Game.Level!.Mode);
    }

    [Fact]
    public void A_newly_won_head_plays_three_runs_the_first_with_a_small_spin()
    {
        var t = new StateScene().AtHome();
        Game.Inventory!.AwardItem("leonidas", 1);
        t.Home.RecentHeadId = "leonidas";
        t.Home.NumGamesLeftWithNewHead = Game.GameStateHome.NUM_GAMES_WITH_NEW_HEAD;
        // The egg on the pillar was laid before the head was won; the next one is the new head's.
        RespawnEgg(t);

        var counts = new List<int>();
        // Three runs use up the new head, and the fourth shows that the count stops at 0 instead
        // of going negative.
        for (int run = 0; run < 4; run++)
        {
            // For the fourth run both sides are null, so the egg's head is compared for runs 0 to
            // 2.
            Assert.Equal(run < 3 ? "leonidas" : null, run < 3 ? t.Home.HomeEgg!.GetItem()!.Id : null);
            t.Tap();
            var player = Game.Player!;
            // Euler angles may be reported as 0 to 360, so a spin of -5 can read as 355. Wrapping
            // brings it back to -5, and its size of 5 is in range.
            if (run == 0)
                Assert.InRange(MathF.Abs(player.Transform.LocalEulerAngles.Z.Wrap(-180f, 180f)), 0f, 10f);
            // The count drops as the run starts, so it is read right after the tap: 3 becomes 2 on
            // the first run.
            counts.Add(t.Home.NumGamesLeftWithNewHead);
            t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_PLAYING_ENDLESS);
            player.Die();
            t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_HOME && t.Home.ReadyToStart, what: "home after run " + run);
        }
        Assert.Equal(new[] { 2, 1, 0, 0 }, counts);
    }

    /// <summary>
    /// Lays a fresh egg outside the home sequence and waits for it, so the egg reflects the head
    /// fields set just before.
    /// </summary>
    static void RespawnEgg(StateScene t)
    {
        var handle = t.Scene.Scheduler.Start(t.Home.CoSpawnEgg(false), "respawn");
        t.RunUntil(() => !handle.IsRunning);
    }

    /// <summary>
    /// Tutorial flag, games left with a new head, and widest spin. Three games left means the first
    /// run, hence 10; with 2 left the range is already 60. The tutorial row's range is not used.
    /// </summary>
    public static readonly TheoryData<bool, int, float> Spins = new()
    {
        { true, 0, 10f }, { false, 3, 10f }, { false, 2, 60f }, { false, 0, 60f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void The_start_spin_is_89_degrees_in_the_tutorial_within_10_on_a_new_head_s_first_run_and_within_60_otherwise(
        bool tutorial, int gamesLeft, float range)
    {
        float widest = 0f;
        for (int seed = 1; seed <= 200; seed++)
        {
            // Fixed seeds make the 200 spins the same on each test run.
            EngineRandom.InitState(seed);
            float spin = Game.GameStateHome.StartSpinDegrees(tutorial, gamesLeft);
            if (tutorial)
                Assert.Equal(89f, spin, 3);
            else
                Assert.InRange(spin, -range, range);
            widest = MathF.Max(widest, MathF.Abs(spin));
        }
        // Staying in range is not enough, as a constant 0 would pass. The widest spin must also
        // exceed 80% of the range: 48 degrees for 60, 8 for 10.
        if (!tutorial)
            Assert.True(widest > range * 0.8f, "the spin does not use its range");
    }

    [Fact]
    public void A_rewarded_post_run_advert_pays_30_coins_only_when_watched_to_the_end()
    {
        // The scene itself is not kept; booting it fills the static Game members read below.
        new StateScene().Loaded();
        var inventory = Game.Inventory!;
        int coins = inventory.GetCurrency("SO");
        foreach (var (type, result, paid, shown) in new[]
        {
            (AdOfferTimingConfig.AdOfferTypes.REWARDED, AdShowResult.AD_COMPLETED, 30, true),
            (AdOfferTimingConfig.AdOfferTypes.REWARDED, AdShowResult.AD_FAILED, 0, false),
            (AdOfferTimingConfig.AdOfferTypes.REWARDED, AdShowResult.OFFER_REFUSED, 0, false),
            (AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL, AdShowResult.AD_COMPLETED, 0, true),
        })
        {
            // The return value is true when the advert was completed, whatever its type, while the
            // coins also need a rewarded one.
            Assert.Equal(shown, Game.GameStateHome.OnPostRunAdComplete(new AdvertOutcome(type, result)));
            Assert.Equal(coins + paid, inventory.GetCurrency("SO"));
            // The expected balance carries over from row to row, so the 30 coins of the first case
            // stay in the sum for the later ones.
            coins += paid;
        }
        Assert.Equal("postRun", Game.GameStateHome.PostRunPlacement(GameMode.ENDLESS));
        Assert.Equal("postRunChallenge", Game.GameStateHome.PostRunPlacement(GameMode.CHALLENGE));
    }
}
