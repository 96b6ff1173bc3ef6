using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The booted game with its title and results screens set up, on the manual clock, with every sound
/// the two screens play recorded. The sound front is process-wide, so the tests using this run with
/// the game root's tests.
/// </summary>
sealed class TitleAndResultsRig : IDisposable
{
    static readonly string[] Events =
    {
        SoundDefines.SPARKLE_APPEAR, SoundDefines.SINGLE_HIT, SoundDefines.POWERUP_EXPLODE, SoundDefines.HIGH_SCORE_0,
        SoundDefines.HIGH_SCORE_1, SoundDefines.CROWD_CHEER, SoundDefines.UI_APPEAR,
    };

    public readonly GameScene Game;
    public readonly RecordingAudioBackend Audio;
    public readonly UI Ui;
    public readonly UITitle Title;
    public readonly UIResults Results;

    public TitleAndResultsRig()
    {
        var events = string.Join(",", Events.Select(e => "\"" + e + "\": { \"bus\": \"bus:/\", \"layers\": [ { \"length\": 0.1 } ] }"));
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\"], \"events\": {" + events + "} }")!;
        Audio = new RecordingAudioBackend(bank);
        Game = new GameScene();
        new AudioSystem(bank, Audio).Install(Game.Scene);
        Game.Loaded();
        Ui = Quibly.Game.Ui!;
        Title = Ui.m_title!;
        Results = Ui.m_results!;
        Title.Init();
        Results.Init();
    }

    public void Dispose() => Sound.UseAudio(null);

    public Scene Scene => Game.Scene;

    public int Heard(string path) => Audio.Of(path).Count();

    public static void AddPersistentStat(string name, float amount) => GameZUQ.Stats!.AdjustStat(name, amount, true);

    /// <summary>Seconds of frames run until the condition holds (checked after each frame); fails past the limit.</summary>
    public float SecondsUntil(Func<bool> condition, float limit = 10f)
    {
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames * GameScene.FRAME < limit, "the condition did not hold within " + limit + " s");
            Game.Frames(1);
            frames++;
        }
        return frames * GameScene.FRAME;
    }

    public void Seconds(float seconds) => Game.Frames((int)MathF.Round(seconds / GameScene.FRAME));
}
