using Quibly.Engine;
using Quibly.Testing;
using Quibly.Tests;
using Xunit.Abstractions;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The scenery in a real window: an endless run with the quality held at its lowest and at its
/// highest, and two launches whose scenery types differ. The pictures are kept for looking at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneryWindowTests(ITestOutputHelper output)
{
    const int MaxFrames = 60 * 90;

    /// <summary>Holds the quality, plays once the game has loaded, and asks for the picture mid-flight at the wanted score.</summary>
    sealed class Play(Scene scene, HostSettings settings, int quality, int shotScore) : IInputSource
    {
        EndlessRun? m_run;

        public int ShotAt { get; private set; }
        public int Standing { get; private set; }
        public string[] Types { get; private set; } = Array.Empty<string>();

        public void Poll(int frame, ref InputFrame state)
        {
            if (frame <= EndlessRunWindowTests.Answered)
                return;
            // The frame-rate governor would move it under a slow virtual display.
            Game.Instance!.SetQuality(quality);
            if (m_run == null)
            {
                m_run = new EndlessRun(scene).Begin("ostrel");
                return;
            }
            var hop = m_run.NextHop();
            state.PointerHeld = m_run.Controller.Step(m_run.Head, hop);
            if (ShotAt == 0 && m_run.Score == shotScore && m_run.Controller.State == HopController.Phase.Flying
                && !m_run.Head.IsTouchingGround())
            {
                ShotAt = frame;
                var scenery = Game.Level!.SceneryManager!;
                Standing = scenery.Spawned.Count;
                Types = scenery.AllowedTypeNames.ToArray();
                settings.ScreenshotFrame = frame;
                settings.FrameLimit = frame + 2;
            }
        }
    }

    Play Shoot(string name, int seed, int quality, int shotScore = 3)
    {
        string path = EndlessRunWindowTests.ShotPath(name);
        // The consent questions were answered on an earlier launch.
        var store = new PreferenceStore(null);
        store.SetString("consentState", "{\"age\":30,\"tracking\":1,\"targettedAds\":1,\"specialRegions\":2}");
        var (play, code) = EndlessRunWindowTests.RunInWindow(store, seed, path, MaxFrames,
            (scene, settings) => new Play(scene, settings, quality, shotScore));
        Assert.Equal(0, code);
        Assert.True(play.ShotAt > 0, "the head never flew from the third pillar");
        Assert.True(File.Exists(path));
        output.WriteLine($"{path} at frame {play.ShotAt}: {play.Standing} pieces of {string.Join(", ", play.Types)}");
        return play;
    }

    [DisplayFact]
    public void Quality_10_stands_twelve_pieces_and_quality_100_thirty()
    {
        // The pieces stand across a band wider than the view and come into it as the head travels,
        // so the pictures are taken a dozen pillars on.
        Assert.Equal(12, Shoot("scenery-quality-10", seed: 3, quality: 10, shotScore: 12).Standing);
        Assert.Equal(30, Shoot("scenery-quality-100", seed: 3, quality: 100, shotScore: 12).Standing);
    }

    [DisplayFact]
    public void Two_launches_stand_different_scenery()
    {
        var a = Shoot("scenery-launch-a", seed: 5, quality: 100);
        var b = Shoot("scenery-launch-b", seed: 8, quality: 100);
        Assert.NotEqual(string.Join(",", a.Types), string.Join(",", b.Types));
    }
}
