using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The real root booted over the shipped content, for the home and run states: consent already
/// answered (unless asked not to), so the home sequence runs straight through, and helpers that run
/// frames until the flow reaches a point.
/// </summary>
sealed class StateScene
{
    public readonly GameScene Game;

    /// <summary>The sounds the game started, when the scene was asked to hear them.</summary>
    public readonly AudioSystem? Audio;

    public StateScene(bool consentAnswered = true, PreferenceStore? store = null, bool withSound = false)
    {
        store ??= new PreferenceStore(null);
        if (consentAnswered)
            store.SetString("consentState", "{\"age\":30,\"tracking\":1,\"targettedAds\":1,\"specialRegions\":2}");
        Game = new GameScene(store);
        if (withSound)
        {
            // Silent, as headless: it keeps the events started, which is what the tests read.
            Audio = AudioSystem.Open(Game.Scene.Resources, headless: true);
            Audio.Install(Game.Scene);
        }
    }

    public Scene Scene => Game.Scene;
    public PreferenceStore Store => Game.Store;
    public Quibly.Game Root => Game.Game;
    public GameStateMachine Machine => Root.GameState!;
    public Quibly.Game.GameStateHome Home => Machine.GetState<Quibly.Game.GameStateHome>()!;
    public Quibly.Game.GameStatePlayingEndless Endless => Machine.GetState<Quibly.Game.GameStatePlayingEndless>()!;

    /// <summary>
    /// Loads the game. The run's end is answered at once as a tap on continue, so the flow goes home
    /// without waiting on the results screen's reveal; tests of the results give their own answer.
    /// </summary>
    public StateScene Loaded()
    {
        Game.Loaded();
        Endless.ShowResults = static (_, onComplete) => ContinueAtOnce(onComplete);
        return this;
    }

    static IEnumerator<Wait> ContinueAtOnce(Action<UIResults.ResultsCompletion> onComplete)
    {
        yield return Wait.NextFrame;
        onComplete(UIResults.ResultsCompletion.END_SESSION);
    }

    public void Frames(int count) => Game.Frames(count);

    /// <summary>Runs frames until the condition holds, failing after the limit.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            Game.Frames(1);
        }
        Assert.True(condition(), "not reached in " + maxFrames + " frames: " + (what ?? "condition"));
    }

    /// <summary>Boots and waits until the home sequence is done and a run may start.</summary>
    public StateScene AtHome()
    {
        Loaded();
        RunUntil(() => Home.ReadyToStart, what: "home ready");
        return this;
    }

    /// <summary>A run started as the title's tap starts it (a free sequence on the scheduler).</summary>
    public SequenceHandle Tap() => Scene.Scheduler.Start(Home.CoStartGame(), "test tap");

    public void PressR()
    {
        Scene.Input.Apply(System.Numerics.Vector2.Zero, false, new[] { Key.R });
        Game.Frames(1);
        Scene.Input.Apply(System.Numerics.Vector2.Zero, false, Array.Empty<Key>());
    }

    /// <summary>From home, the run started and the machine in the endless state.</summary>
    public Player StartRun()
    {
        Tap();
        RunUntil(() => Machine.CurrentStateID == Quibly.Game.STATE_PLAYING_ENDLESS, what: "the run");
        return Quibly.Game.Player!;
    }
}
