/*
 * Boots the game scene, puts a bench head into it, then kills, revives or sets up that head and
 * reads what the game state, the bench's camera and its level were told. Run does the shared
 * preparation in a fixed order: game loaded, mode and challenge section written, a recording state
 * added and switched to, and the head built in the game's own scene so that the game's frames
 * drive it. The revive tests advance time in whole frames and look just before and just after a
 * deadline. The tests of the starting roll and of the collection need no recording state and load
 * a GameScene themselves. Game options, progress and the locked look are reached through static
 * members, so the class sits in a shared test collection and writes what it depends on.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// Death and the revive in the booted game: what each game mode and state makes of a death, the
/// revive's timing, and the heads of the collection screen, which read the game's inventory.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class PlayerDeathTests
{
    /// <summary>
    /// One shared instance, so that a test can check by reference that a tutorial death leaves this
    /// very powerup on the head.
    /// </summary>
    static readonly InventoryBase.CatalogItemDefinition Revive = HeadBench.Powerup(InventoryQuibly.POWERUP_REVIVE);

    /// <summary>A state under one of the game's ids that notes the deaths it is told of.</summary>
    sealed class DeathsState : GameStateMachine.GameStateBase
    {
        readonly string m_id;
        /// <summary>
        /// Both kinds of death go into one list in order of arrival, so a single comparison shows
        /// which callback ran, how many times and for which head.
        /// </summary>
        public readonly List<string> Calls = new();
        public DeathsState(string id) => m_id = id;
        public override string GetId() => m_id;
        public override void OnPlayerDie(Player player) => Calls.Add("die " + player.SceneObject.Name);
        public override void OnTutorialDeath(Player player) => Calls.Add("tutorial death " + player.SceneObject.Name);
    }

    sealed class Run
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the game is loaded by the time
        /// the body reaches for the options, the progress and the game state.
        /// </summary>
        public readonly GameScene Game = new GameScene().Loaded();
        public readonly DeathsState State;
        public readonly HeadBench Bench;

        /// <param name="tutorial">The challenge mode's first run: no challenge section done yet.</param>
        public Run(string stateId, GameMode mode, bool tutorial = false, bool isPlayer = true)
        {
            // These values live behind static members of Game, so each run writes both of them and
            // does not rely on what an earlier test left there.
            Quibly.Game.PlayerOptionsCustom!.GameMode = mode;
            Quibly.Game.PlayerProgress!.currentChallengeSection = tutorial ? -1 : 3;
            State = new DeathsState(stateId);
            // The state has to be known to the machine before the switch. The assertion on the
            // switch makes a refused one fail here, where it would otherwise show up later as a
            // puzzling lack of recorded calls.
            Game.Game.GameState!.AddState(State);
            Assert.True(Game.Game.GameState.SwitchState(stateId));
            // The head goes into the loaded game's scene, so one call to Game.Frames advances the
            // game and the head together.
            Bench = new HeadBench(scene: Game.Scene, isPlayer: isPlayer, at: new Vector2(0f, 1.02f));
            Game.Frames(2);
        }

        public Player Head => Bench.Head;
        public bool Active => Head.SceneObject.ActiveSelf;
        /// <summary>
        /// Converts to whole frames at 60 a second: 1.35 s is 81 frames, 0.1 s is 6. The deadlines
        /// in the tests are bracketed with steps of this size.
        /// </summary>
        public void Seconds(float s) => Game.Frames((int)MathF.Round(s * 60f));
    }

    /// <summary>
    /// The last row tells two effects apart: a head that is not the player's still stops the
    /// endless camera, yet the state hears of no death. The tutorial row is the one where the head
    /// stays active.
    /// </summary>
    public static TheoryData<string, string, GameMode, bool, bool, bool, string, string> Deaths => new()
    {
        // case, state, game mode, tutorial, player head, deactivated, the state's calls, the camera's and level's calls
        { "in the tutorial", Game.STATE_PLAYING_CHALLENGE, GameMode.CHALLENGE, true, true, false, "tutorial death ostrel", "" },
        { "in a challenge", Game.STATE_PLAYING_CHALLENGE, GameMode.CHALLENGE, false, true, true, "die ostrel", "reset cup" },
        { "in an endless run", Game.STATE_PLAYING_ENDLESS, GameMode.ENDLESS, false, true, true, "die ostrel", "freeze ostrel" },
        { "another head in an endless run", Game.STATE_PLAYING_ENDLESS, GameMode.ENDLESS, false, false, true, "", "freeze ostrel" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_death_is_the_tutorials_respawn_the_challenges_cup_reset_or_the_endless_cameras_stop(
        string name, string state, GameMode mode, bool tutorial, bool isPlayer, bool deactivated, string stateCalls, string otherCalls)
    {
        var run = new Run(state, mode, tutorial, isPlayer);
        // High jump and not revive, because a revive powerup would divert the death. The checks
        // below can still see whether a death strips the powerup.
        var applied = HeadBench.Powerup(InventoryQuibly.POWERUP_HIGH_JUMP);
        run.Head.ApplyPowerup(applied);
        run.Head.Die();

        // No frame runs between Die and the checks, so everything asserted here has to happen
        // inside the call itself. The case name is passed along because the theory's assertion
        // would otherwise not say which row failed.
        Assert.True(deactivated == !run.Active, name);
        Assert.True(run.Head.IsCollisionDisabled);
        Assert.Equal(stateCalls, string.Join(", ", run.State.Calls));
        // Camera calls come first and level calls second in the joined text, whatever order they
        // were made in.
        Assert.Equal(otherCalls, string.Join(", ", run.Bench.Camera.Calls.Concat(run.Bench.Level.Calls)));
        // Outside the tutorial a death takes the powerup and the input away.
        Assert.Equal(tutorial, run.Head.AppliedPowerup != null);
        Assert.Equal(tutorial, run.Head.AllowInput);
    }

    [Fact]
    public void A_revive_powerup_brings_the_head_back_after_1_4_seconds_and_its_collision_a_second_later()
    {
        var run = new Run(Game.STATE_PLAYING_ENDLESS, GameMode.ENDLESS);
        run.Bench.Level.Endless = true;
        // The point to reach lies 100 units ahead of the head. The throw checked further down is
        // derived from this distance, so changing it changes the expected speeds.
        run.Bench.Level.LastTouchedX = run.Head.GetPosition().X + 100f;
        run.Head.ApplyPowerup(Revive);
        run.Head.Die();

        Assert.False(run.Active);
        // With the powerup applied the state is not told of the death, although the camera is
        // frozen as in a plain endless death. The session already counts as revived before the
        // head is back.
        Assert.Empty(run.State.Calls);
        Assert.True(run.Head.HasRevivedThisSession());
        Assert.Equal(new[] { "freeze ostrel", "shake" }, run.Bench.Camera.Calls);
        Assert.Equal((0.3f, 0.033f, 1.2f), run.Bench.Camera.Shakes[0]);

        // 81 frames end at 1.35 s with the head still gone, and 6 more end at 1.45 s with it back,
        // which brackets the 1.4 s wait.
        run.Seconds(1.35f);
        Assert.False(run.Active);
        run.Seconds(0.1f);
        Assert.True(run.Active);
        // Input returns together with the head, while collision stays off for the rest of the
        // revive. The jaws have colliders of their own, so they are checked separately.
        Assert.True(run.Head.IsReviving && run.Head.IsCollisionDisabled && run.Head.AllowInput);
        Assert.All(run.Head.m_extenders, j => Assert.False(j.m_collider!.Enabled));
        // Thrown at 3 x sqrt(100) = 30 across and 2.5 times that upwards (less what gravity took since).
        var v = run.Head.Rigidbody!.Velocity;
        // The throw happened somewhere within the last six frames, so the speeds are checked as
        // ranges. Upwards it starts near 75 and gravity has had a few frames to lower it.
        Assert.InRange(v.X, 25f, 30.5f);
        Assert.InRange(v.Y, 60f, 75.5f);

        // A death contact during the revive does nothing.
        run.Head.OnCol(run.Bench.ContactWith(run.Bench.Obstacle("water", tag: Player.DEATH_TAG)));
        // The contact was handed straight to OnCol, so the test does not depend on colliders that
        // are switched off at this point. Had it counted as a death, the head would be inactive
        // here.
        Assert.True(run.Active);

        // Counted from the death, this ends at 2.35 s and the next step at 2.5 s. Collision is due
        // at 2.4 s, one second after the head's return, so it falls between the two.
        run.Seconds(0.9f);
        Assert.True(run.Head.IsCollisionDisabled);
        run.Seconds(0.15f);
        Assert.False(run.Head.IsCollisionDisabled || run.Head.IsReviving);
        Assert.All(run.Head.m_extenders, j => Assert.True(j.m_collider!.Enabled));
        Assert.Null(run.Head.AppliedPowerup);
        // Steering towards the landing outlasts the revive itself: collision is back and the
        // powerup is used up, but the head is still being guided until it touches something.
        Assert.True(run.Head.IsTargetingChunkLanding);
        Assert.Empty(run.State.Calls);

        // The next pillar it touches ends the steering; a second death is a death.
        run.Head.OnCol(run.Bench.ContactWith(run.Bench.Obstacle("face")));
        Assert.False(run.Head.IsTargetingChunkLanding);
        // The powerup is gone by now, so this death takes the ordinary path. The list was empty
        // until here, which is why exactly one entry is expected.
        run.Head.Die();
        Assert.Equal(new[] { "die ostrel" }, run.State.Calls);
    }

    /// <summary>
    /// The challenge counterpart of the endless revive: the same waiting times, but a sideways
    /// speed of about 5 where the endless throw reaches about 30, and no landing target afterwards.
    /// </summary>
    [Fact]
    public void A_revive_outside_endless_mode_throws_the_head_straight_out_and_does_not_steer_it()
    {
        var run = new Run(Game.STATE_PLAYING_CHALLENGE, GameMode.CHALLENGE);
        run.Head.ApplyPowerup(Revive);
        run.Head.Die();
        Assert.Equal(new[] { "reset cup" }, run.Bench.Level.Calls);
        run.Seconds(1.45f);
        Assert.True(run.Active);
        Assert.InRange(run.Head.Rigidbody!.Velocity.X, 4f, 5.5f);
        // 1.45 s plus 1.1 s is 2.55 s after the death, past the 2.4 s at which collision returns.
        run.Seconds(1.1f);
        Assert.False(run.Head.IsCollisionDisabled);
        Assert.False(run.Head.IsTargetingChunkLanding);
        Assert.Empty(run.State.Calls);
    }

    [Fact]
    public void A_revive_after_an_advert_waits_half_a_second_more_and_the_tutorial_never_revives()
    {
        var run = new Run(Game.STATE_PLAYING_ENDLESS, GameMode.ENDLESS);
        // No powerup is applied, so the state hears of this death first and the revive is then
        // started by hand.
        run.Head.Die();
        Assert.Equal(new[] { "die ostrel" }, run.State.Calls);
        run.Head.StartRevive(useDelay: true);
        // The wait is 1.4 s plus 0.5 s, or 1.9 s. The head is still gone at 1.85 s and back at
        // 1.95 s.
        run.Seconds(1.85f);
        Assert.False(run.Active);
        run.Seconds(0.1f);
        Assert.True(run.Active);

        var tutorial = new Run(Game.STATE_PLAYING_CHALLENGE, GameMode.CHALLENGE, tutorial: true);
        tutorial.Head.ApplyPowerup(Revive);
        tutorial.Head.Die();
        // Three seconds is well beyond even the delayed revive, so a revive that was wrongly
        // started would have shown itself by now.
        tutorial.Seconds(3f);
        Assert.False(tutorial.Head.HasRevivedThisSession());
        Assert.Equal(new[] { "tutorial death ostrel" }, tutorial.State.Calls);
        Assert.Same(Revive, tutorial.Head.AppliedPowerup);
    }

    [Fact]
    public void A_head_that_dies_in_the_tutorial_and_stays_in_the_scene_gets_nothing_more_in_that_step()
    {
        var run = new Run(Game.STATE_PLAYING_CHALLENGE, GameMode.CHALLENGE, tutorial: true);
        var bench = run.Bench;
        var root = bench.Scene.CreateObject("coin");
        var pickup = root.AddComponent<TestPickup>();
        // The trigger is a child of the object that holds the pickup, so a hit has to be led from
        // the collider to the component above it.
        var trigger = bench.Obstacle("coinTrigger", (int)Layers.LayerIds.Pickup, tag: Tags.Pickup, parent: root.Transform);
        var water = bench.Obstacle("water", (int)Layers.LayerIds.Water, tag: Player.DEATH_TAG);
        var prop = bench.Obstacle("prop", withBody: true);

        var delivery = bench.Scene.CreateObject("delivery").AddComponent<StepDelivery>();
        // Order matters inside this step: the death contact comes first, and the pickup and the
        // resting contact follow while the head is still active. A tutorial death does not
        // deactivate the head, so it has to ignore them by itself.
        delivery.Steps.Enqueue(() =>
        {
            bench.Head.OnCol(bench.ContactWith(water));
            bench.Head.OnHitTrigger(trigger);
            bench.Head.OnColStay(bench.ContactWith(prop));
            Assert.Equal(0, bench.Head.Stuck.m_numCollidersThisFrame);
        });
        // The same trigger is delivered again in the following step. Its success there proves that
        // the first hit was ignored because of the death and not because the pickup was set up
        // wrongly.
        delivery.Steps.Enqueue(() => bench.Head.OnHitTrigger(trigger));
        run.Game.Frames(1);
        Assert.True(run.Active);
        Assert.Equal(new[] { "tutorial death ostrel" }, run.State.Calls);
        Assert.Equal(0, pickup.Collections);

        // The next step is for the head again.
        run.Game.Frames(1);
        Assert.Equal(1, pickup.Collections);
    }

    /// <summary>
    /// Stops the jaws as well as the middle, because they are joined and leftover motion in a jaw
    /// would turn the head again. Any spin seen afterwards must come from a new push.
    /// </summary>
    static void Still(HeadBench bench)
    {
        foreach (var b in new[] { bench.Head.Rigidbody!, bench.Top.Rigidbody!, bench.Bottom.Rigidbody! })
        {
            b.AngularVelocity = 0f;
            b.Velocity = Vector2.Zero;
        }
    }

    [Theory]
    [InlineData(GameMode.ENDLESS)]
    [InlineData(GameMode.CHALLENGE)]
    public void An_endless_run_starts_with_one_roll_and_a_challenge_with_half_a_second_of_rolling(GameMode mode)
    {
        var game = new GameScene().Loaded();
        Quibly.Game.PlayerOptionsCustom!.GameMode = mode;
        // Without gravity and without ground nothing but the starting roll can turn the head, so
        // its spin can be read directly.
        PhysicsWorld.Get(game.Scene).Gravity = Vector2.Zero;
        var bench = new HeadBench(scene: game.Scene, groundWidth: 0f, at: new Vector2(0f, 20f));
        var body = bench.Head.Rigidbody!;
        game.Frames(1);
        if (mode == GameMode.ENDLESS)
        {
            // A forward roll is a negative spin. The endless roll is already there after the first
            // frame, and that is all this case checks.
            Assert.True(body.AngularVelocity < -1f, "no roll at the start of an endless run");
            return;
        }
        // The challenge's roll waits 0.01 s after the set-up, then pushes every frame for 0.5 s.
        Assert.Equal(0f, body.AngularVelocity);
        game.Frames(2);
        Assert.True(body.AngularVelocity < -1f, "no roll at the start of a challenge");
        // The spin is wiped out in the middle of the half second. A single push at the start would
        // leave it at zero, so finding spin again shows that the pushing goes on.
        Still(bench);
        game.Frames(5);
        Assert.True(body.AngularVelocity < -1f, "the challenge's roll stopped early");
        // 1 + 2 + 5 + 30 is 38 frames, about 0.63 s, which is past the end of the rolling. After
        // another stop the spin has to stay at zero.
        game.Frames(30);
        Still(bench);
        game.Frames(5);
        Assert.Equal(0f, body.AngularVelocity, 3);
    }

    [Fact]
    public void A_collection_head_the_player_owns_can_be_hit_and_one_not_owned_takes_the_locked_look()
    {
        var game = new GameScene().Loaded();
        var inventory = Quibly.Game.Inventory!;
        // Picks the first catalogue head that is not unlocked, so the test names none itself.
        // First throws if the player owns them all.
        string notOwned = HeadTemplates.CatalogHeadIds(game.Scene.Resources).First(id => !inventory.IsUnlocked(id));
        Assert.True(inventory.IsUnlocked("ostrel"));

        var flag = new Color(0.2f, 0.3f, 0.9f, 1f);
        var material = new Material(null, "locked");
        Player.LockedCharacterLook = () => (flag, material);
        try
        {
            // With no mode given, the set-up is left to the Init call below, which lets the colour
            // be read before Init could change it.
            var owned = new HeadBench(scene: game.Scene, mode: null, session: false);
            var ownedColour = owned.Head.m_middle!.Color;
            owned.Head.Init(HeadBench.Ostrel, Player.Mode.COLLECTION);
            Assert.True(owned.Head.m_prizeCollider!.Enabled);
            Assert.Equal(ownedColour, owned.Head.m_middle.Color);
            Assert.NotSame(material, owned.Head.m_middle.Material);

            var locked = new HeadBench(scene: game.Scene, mode: null, session: false);
            locked.Head.Init(new InventoryBase.CatalogItemDefinition { Id = notOwned, ItemClass = "head" }, Player.Mode.COLLECTION);
            Assert.False(locked.Head.m_prizeCollider!.Enabled);
            Assert.Equal(flag, locked.Head.m_middle!.Color);
            Assert.Same(material, locked.Head.m_middle.Material);
        }
        finally
        {
            // The look is a static hook, so it is replaced even when an assertion fails. Otherwise
            // heads set up by later tests would take on this test's colour and material.
            Player.LockedCharacterLook = static () => null;
        }
    }
}
