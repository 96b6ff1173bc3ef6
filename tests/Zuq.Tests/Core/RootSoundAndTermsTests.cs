/*
 * Runs a game root in a real scene and checks what it connects. The test registers preferences,
 * terms and audio as scene services, saves an options record in the same preferences, then adds
 * the root and runs a frame. After that the static Localisation and Sound classes must use those
 * services, and a change to the player option must reach the audio bus.
 */
using System.Globalization;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

/// <summary>The game root puts the scene's terms and audio behind the fronts and starts them at activation.</summary>
[Collection(FrameworkStatics.Name)]
public sealed class RootSoundAndTermsTests : IDisposable
{
    /// <summary>
    /// Supplies just the members the abstract root demands, with no camera and no exit state.
    /// </summary>
    sealed class TestRoot : GameZUQ
    {
        public TestRoot() : base(1, "1.0.0", 1) { }
        public override bool IsInExitState => false;
        protected override object ZuqQueryIsInGame(GameFeatureArgs? args) => new BoolEventArgs();
        public override Camera? GetUICamera() => null;
    }

    /// <summary>
    /// Localisation and Sound hold static state that outlives a test, so it is cleared before the
    /// test here and again in Dispose.
    /// </summary>
    public RootSoundAndTermsTests()
    {
        Sound.ResetForTests();
        Localisation.ResetForTests();
    }

    public void Dispose()
    {
        Sound.ResetForTests();
        Localisation.ResetForTests();
    }

    [Fact]
    public void Activation_starts_terms_and_sound_with_the_saved_effects_option_and_follows_its_changes()
    {
        var prefs = new PreferenceStore(null);
        var scene = new Scene();
        scene.SetService(prefs);
        var terms = new LocalisationStore();
        terms.LoadTable("en", """{ "ZUQ/OK": "OK" }""");
        scene.SetService(terms);
        var audio = new AudioSystem(SoundBank.Parse("""{ "buses": ["bus:/", "bus:/general"], "events": {} }""")!, new SilentAudioBackend());
        scene.SetService(audio);
        // Set before the root starts; the locale is expected with an underscore, de-AT becoming
        // de_AT.
        Localisation.SystemCulture = new CultureInfo("de-AT");

        // A player who turned effects off in an earlier run.
        var earlier = new PlayerOptions("options", new GameSave(new PreferenceStoreAdapter(prefs))) { SoundEffects = false };
        // Written under the key "options" to the preferences the root will read, which is how the
        // muted start below comes about.
        earlier.SaveState();

        using var log = Log.Capture();
        var root = scene.CreateObject("root").AddComponent<TestRoot>();
        scene.RunFrame(1f / 60f, 0);

        Assert.Same(terms, Localisation.Store);
        Assert.Equal("OK", Localisation.Localise("ZUQ/OK"));
        Assert.Equal("de_AT", Localisation.SystemLocale);
        Assert.True(Sound.IsInitialised());
        Assert.False(Sound.IsSFXEnabled());
        Assert.True(audio.GetBus(Sound.MAIN_BUS)!.Muted);

        // Only the option is set; the bus must be unmuted by the root's link between the two,
        // without a further frame.
        GameZUQ.PlayerOptions!.SoundEffects = true;
        Assert.False(audio.GetBus(Sound.MAIN_BUS)!.Muted);
        Assert.True(Sound.IsSFXEnabled());
        // Another frame follows the destroy so that the scene can process it before Dispose clears
        // the statics.
        root.SceneObject.Destroy();
        scene.RunFrame(1f / 60f, 1f / 60f);
    }
}
