/*
 * Runs each reader against a stream of generated texts based on valid sample records. Every test
 * goes through Each, which hands the generator and a callback to OutsideText; the callback builds
 * its own registry, store or scene, so one text cannot influence the next. Settings and saved
 * records are checked for a usable object, while the entity and particle tests also initialise
 * whatever manager comes back.
 */
using CsCheck;
using Quibly.Engine;
using Quibly.Engine.Tests;
using Quibly.Testing;
using ZUQ;

namespace Zuq.Tests.Core;

/// <summary>
/// The framework's readers of records handed broken and random text: settings, saved records and
/// the entity and particle records always give something to go on with, and say what was wrong in
/// a few short lines.
/// </summary>
public class OutsideTextPropertyTests
{
    /// <summary>
    /// The record files in the content folder serve as samples, so the generated texts start from
    /// what the game really reads.
    /// </summary>
    static string Record(string name) => File.ReadAllText(Path.Combine(ContentFolder.Path, "records", name + ".json"));

    static void Each(Gen<string> texts, Action<string> read, int iter = 500) => OutsideText.Each(texts, read, iter);

    /// <summary>
    /// Tests two ways of reading the same text: loading by name, which must yield an object
    /// whatever the text holds, and populating an existing object, which may fail but must then
    /// leave it untouched.
    /// </summary>
    static void Settings<T>(string name) where T : class, new() =>
        Each(OutsideText.Any(Record(name)), text =>
        {
            var resources = new ResourceRegistry(null);
            resources.SetRecordText(name, text);
            Assert.NotNull(new FeatureManager(resources).LoadSettings<T>(name, false));

            // Filling a record already there: all of the text or none of it.
            var target = new T();
            // Populate writes into the target itself, so its state is captured as JSON beforehand;
            // comparing that afterwards shows a field filled in before the failure.
            string before = Records.ToJson(target);
            if (!Records.Populate(text, target, out string? error))
            {
                OutsideText.AssertTidyLine(error!, text);
                Assert.Equal(before, Records.ToJson(target));
            }
        });

    [Fact]
    public void Game_settings_load_or_fall_back_to_their_defaults() => Settings<GameSettings>(GameSettings.RESOURCE_PATH);

    [Fact]
    public void Consent_settings_load_or_fall_back_to_their_defaults() => Settings<ConsentSettings>(ConsentSettings.RESOURCE_PATH);

    [Fact]
    public void Stats_settings_load_or_fall_back_to_their_defaults() => Settings<StatsSettings>(StatsSettings.RESOURCE_PATH);

    /// <summary>
    /// Takes a text through a full cycle of store, load, save and parse. The samples are a blank
    /// record and a filled one, so the texts derive from both empty and populated lists.
    /// </summary>
    static void Saved<T>(T sample) where T : StateSaveBase, new() =>
        Each(OutsideText.Any(Records.ToJson(new T()), Records.ToJson(sample)), text =>
        {
            var store = new PreferenceStoreAdapter(new PreferenceStore(null));
            store.SetString("record", text);
            var container = new StateSaveContainer<T>("record", new GameSave(store));
            container.LoadState();
            Assert.NotNull(container.State);
            // Saving after a bad load must replace the text with one that parses, otherwise the
            // damage would return at the next start.
            container.SaveState();
            Assert.NotNull(Records.FromJson<T>(store.GetString("record"), out _));
        });

    [Fact]
    public void A_saved_user_record_loads_or_starts_again() =>
        Saved(new UserInfo.UserInfoData("a-guid") { firstPlayedVersion = 3, lastPlayedVersion = 7 });

    [Fact]
    public void A_saved_time_record_loads_or_starts_again() => Saved(new TimeManager.TimeState { netTimeOffset = -90 });

    [Fact]
    public void A_saved_options_record_loads_or_starts_again() =>
        Saved(new PlayerOptions.PlayerOptionsData { additionalIds = { "a", "b" }, additionalValues = { 1, 2 } });

    [Fact]
    public void A_saved_stats_record_loads_or_starts_again() =>
        Saved(new StatsFeature.StatsSet { m_keys = { "runs", "best" }, m_values = { 4, 120.5f } });

    [Fact]
    public void A_saved_consent_record_loads_or_starts_again() =>
        Saved(new ConsentFeature.ConsentState { age = 20, tracking = ConsentFeature.ConsentStateType.YES });

    /// <summary>
    /// The smallest entity a template can carry; the pools only need something to create.
    /// </summary>
    sealed class Thing : EntityBase { }

    /// <summary>
    /// Builds a registry in which "thing", the source named by the handwritten samples below,
    /// resolves to a template, so that a readable record can go on to create its pool.
    /// </summary>
    static ResourceRegistry WithThing(string record, string text)
    {
        var resources = new ResourceRegistry(null);
        resources.RegisterTemplate("thing", o => o.AddComponent<Thing>());
        Zuq.Tests.Toolkit.ShippedTemplates.StandIn(resources, o => o.AddComponent<Thing>());
        resources.SetRecordText(record, text);
        return resources;
    }

    [Fact]
    public void An_entities_record_gives_a_working_manager_or_none()
    {
        // The null entry after a valid class puts a hole in the list, a case that parses as JSON
        // and so reaches the code behind the parser.
        const string entities = """{ "m_entityClasses": [ { "m_source": "thing", "PreAlloc": 2, "AllocBlock": 1, "m_templates": [ "thing" ] }, null ] }""";
        Each(OutsideText.Any(Record(EntityManager.RESOURCE_PATH), entities), text =>
        {
            var manager = EntityManager.Load(WithThing(EntityManager.RESOURCE_PATH, text));
            var scene = new Scene();
            // Load may return null for a text it cannot use. A manager it does return has to
            // survive Init, where a bad entry would surface as an exception; there is no other
            // assertion.
            manager?.Init(scene.CreateObject("entities").Transform);
        });
    }

    [Fact]
    public void A_particles_record_gives_a_working_manager_or_none()
    {
        const string particles = """{ "m_particlePools": [ { "m_source": "thing", "PreAlloc": 2, "AllocBlock": 1 }, null ] }""";
        Each(OutsideText.Any(Record(ParticleManager.RESOURCE_PATH), particles), text =>
        {
            var manager = ParticleManager.Load(WithThing(ParticleManager.RESOURCE_PATH, text));
            var scene = new Scene();
            // As with entities, null is an accepted result and Init is the real check on a manager
            // that was returned.
            manager?.Init(scene.CreateObject("particles").Transform);
        });
    }
}
