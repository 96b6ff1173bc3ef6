/*
 * Checks how a FeatureManager chooses, starts, updates and looks up features, and how it reads
 * settings records. The registration tests pass a list of types to Run, which publishes a shared
 * call list and then initialises the manager, so the small feature classes can note what is called
 * on them. The order of those types matters: it settles which member of a family comes first and
 * the order of later calls. The settings tests give the manager record text instead and compare
 * the result with the field initialisers of DemoSettings. Log captures open before the manager is
 * made, because the exact log lines are part of what is checked.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

// Test features: each family derives directly from GameFeature, so the family is the base type.
// They note their calls into a list the test publishes as the shared property "calls".
static class FeatureNotes
{
    /// <summary>
    /// Reaches the list through the feature's own manager, so two managers never mix their notes.
    /// If no "calls" list was published the note is dropped. The name comes from the runtime type,
    /// so an AlphaNormal running the Init it inherits from AlphaFeature is noted as
    /// "AlphaNormal.Init".
    /// </summary>
    public static void Note(this GameFeature f, string what)
    {
        if (f.FeatureManager.GetSharedProperty<List<string>>("calls", out var calls, null!))
            calls.Add(f.GetType().Name + "." + what);
    }
}

/// <summary>
/// LoadSettings succeeds here, so a subclass is turned away only through its priority or through
/// its own LoadSettings. PreInit, Init and Update all leave notes, which lets a test see how far
/// each rival got.
/// </summary>
abstract class AlphaFeature : GameFeature
{
    protected AlphaFeature(FeatureManager m) : base(m) { }
    public override bool LoadSettings() { this.Note("LoadSettings"); return true; }
    public override void PreInit() => this.Note("PreInit");
    public override void Init() => this.Note("Init");
    public override void Update() => this.Note("Update");
}

sealed class AlphaNormal : AlphaFeature { public AlphaNormal(FeatureManager m) : base(m) { } }
/// <summary>
/// Leaves Priority as inherited, exactly like AlphaNormal, so the two tie.
/// </summary>
sealed class AlphaSecond : AlphaFeature { public AlphaSecond(FeatureManager m) : base(m) { } }
/// <summary>
/// Differs from AlphaNormal in Priority alone, so a changed outcome can only come from the
/// priority.
/// </summary>
sealed class AlphaOverride : AlphaFeature
{
    public AlphaOverride(FeatureManager m) : base(m) { }
    public override RegistrationPriority Priority => RegistrationPriority.Override;
}
sealed class AlphaDebug : AlphaFeature
{
    public AlphaDebug(FeatureManager m) : base(m) { }
    public override RegistrationPriority Priority => RegistrationPriority.Debug;
}
/// <summary>
/// Combines a winning priority with failing settings. Its LoadSettings replaces the noting one, so
/// it adds nothing to the call list.
/// </summary>
sealed class AlphaOverrideNoSettings : AlphaFeature
{
    public AlphaOverrideNoSettings(FeatureManager m) : base(m) { }
    public override RegistrationPriority Priority => RegistrationPriority.Override;
    public override bool LoadSettings() => false;
}

/// <summary>
/// A second family whose settings fail, which leaves its slot empty for the lookup tests.
/// </summary>
abstract class BetaFeature : GameFeature
{
    protected BetaFeature(FeatureManager m) : base(m) { }
    public override bool LoadSettings() => false;
    public override void Init() { }
}
sealed class BetaNoSettings : BetaFeature { public BetaNoSettings(FeatureManager m) : base(m) { } }

/// <summary>
/// Derives straight from GameFeature, so it is its own family and its own lookup key. Its
/// LoadSettings makes no note, which is why the expected lists hold no such entry.
/// </summary>
class GammaThrowsInit : GameFeature
{
    public GammaThrowsInit(FeatureManager m) : base(m) { }
    public override bool LoadSettings() => true;
    /// <summary>
    /// The note comes before the throw, so the list proves that Init was reached.
    /// </summary>
    public override void Init() { this.Note("Init"); throw new InvalidOperationException("gamma broke"); }
    public override void Update() => this.Note("Update");
}

class DeltaThrowsUpdate : GameFeature
{
    public DeltaThrowsUpdate(FeatureManager m) : base(m) { }
    public override bool LoadSettings() => true;
    public override void Init() => this.Note("Init");
    /// <summary>
    /// Notes first here as well: the number of notes is the number of attempts, whether or not they
    /// fail.
    /// </summary>
    public override void Update() { this.Note("Update"); throw new InvalidOperationException("delta broke"); }
}

/// <summary>
/// Has the constructor a feature would have, so its refusal is down to its type and not to a
/// missing constructor.
/// </summary>
sealed class NotAFeature
{
    public NotAFeature(FeatureManager m) { _ = m; }
}

public class FeatureRegistrationTests
{
    /// <summary>
    /// Activates the types in the order given, with an online test that is constantly true.
    /// </summary>
    static (FeatureManager manager, List<string> calls) Run(params Type[] types)
    {
        var manager = new FeatureManager();
        var calls = new List<string>();
        // Must come before Init, since LoadSettings, PreInit and Init are noted while Init runs;
        // published later, the list would miss them.
        manager.SetSharedProperty("calls", calls);
        manager.Init(() => true, types);
        return (manager, calls);
    }

    [Fact]
    public void Two_implementations_with_equal_priority_keep_the_first_and_name_both()
    {
        using var log = Log.Capture();
        var (manager, calls) = Run(typeof(AlphaNormal), typeof(AlphaSecond));

        Assert.IsType<AlphaNormal>(manager.GetFeature<AlphaFeature>());
        var error = Assert.Single(log.Errors);
        // Compared letter by letter, spelling included, so any edit to the manager's message has
        // to be made here too. The kept feature is named first and the duplicate second.
        Assert.Equal("Feature AlphaNormal with the same priority as AlphaSecond has already been activated for base AlphaFeature. It will be ignored and the duplicate feature implimenation define will need to be removed", error);
        // The duplicate is created but never loads settings or starts.
        Assert.DoesNotContain(calls, c => c.StartsWith("AlphaSecond", StringComparison.Ordinal));
    }

    [Fact]
    public void An_override_replaces_in_place_and_a_debug_one_after_it_is_ignored()
    {
        using var log = Log.Capture();
        var (manager, calls) = Run(typeof(AlphaNormal), typeof(GammaThrowsInit), typeof(AlphaOverride), typeof(AlphaDebug));

        Assert.IsType<AlphaOverride>(manager.GetFeature<AlphaFeature>());
        Assert.Contains("Feature AlphaOverride has a higher priority than the currently registered AlphaNormal, overwriting as implimentation for AlphaFeature", log.Infos);
        Assert.Contains("Feature AlphaDebug has a lower priority than the currently registered AlphaOverride and will be ignored", log.Infos);
        // The replaced one ran its settings load and PreInit but is never initialised or updated;
        // the replacement keeps the first slot, ahead of Gamma.
        manager.Update();
        // Settings load and PreInit run type by type during registration, while Init waits until
        // every type has been seen. That is why AlphaNormal has a PreInit but no Init, and why
        // AlphaDebug, turned away on priority, leaves no note even though its LoadSettings would
        // write one. GammaThrowsInit still updates after its Init threw.
        Assert.Equal(new[]
        {
            "AlphaNormal.LoadSettings", "AlphaNormal.PreInit", "AlphaOverride.LoadSettings", "AlphaOverride.PreInit",
            "AlphaOverride.Init", "GammaThrowsInit.Init", "AlphaOverride.Update", "GammaThrowsInit.Update",
        }, calls);
        Assert.Equal(new[] { typeof(AlphaOverride), typeof(GammaThrowsInit) }, manager.Features.Select(f => f.GetType()));
    }

    [Fact]
    public void A_feature_whose_settings_fail_is_not_registered_and_the_earlier_one_stays()
    {
        using var log = Log.Capture();
        var (manager, _) = Run(typeof(BetaNoSettings), typeof(AlphaNormal), typeof(AlphaOverrideNoSettings));

        Assert.Contains("Failed to load settings for BetaNoSettings, so it will not be activated", log.Errors);
        Assert.Contains("Failed to load settings for AlphaOverrideNoSettings, so it will not be activated", log.Errors);
        // The override outranks AlphaNormal, but its settings failed, so it never took the slot.
        Assert.IsType<AlphaNormal>(manager.GetFeature<AlphaFeature>());
        // A missing required feature gives null and an error line rather than an exception, so
        // callers still have to handle null.
        Assert.Null(manager.GetRequiredFeature<BetaFeature>());
        Assert.Contains("Required feature BetaFeature has not been registered, check that you've eanabled it in ZUQ Manager and that you have defined an implimentation", log.Errors);
        Assert.False(manager.HasFeature<BetaFeature>());
    }

    [Fact]
    public void A_feature_whose_init_throws_stays_registered_and_the_rest_still_start_and_update()
    {
        using var log = Log.Capture();
        var (manager, calls) = Run(typeof(GammaThrowsInit), typeof(AlphaNormal));

        // Only the start is compared; the text after the newline and tab is left open.
        Assert.Contains(log.Errors, e => e.StartsWith("Exception when attempting to initialise GammaThrowsInit: gamma broke\n\t", StringComparison.Ordinal));
        Assert.Contains("AlphaNormal.Init", calls);
        // Drops the start-up notes so that the next comparison sees the update alone.
        calls.Clear();
        manager.Update();
        Assert.Equal(new[] { "GammaThrowsInit.Update", "AlphaNormal.Update" }, calls);
    }

    [Fact]
    public void A_feature_whose_update_throws_is_logged_and_everything_updates_again_next_frame()
    {
        using var log = Log.Capture();
        var (manager, calls) = Run(typeof(DeltaThrowsUpdate), typeof(AlphaNormal));
        calls.Clear();

        manager.Update();
        // The second frame matters: a manager that dropped the feature after its first throw would
        // leave three notes, not four.
        manager.Update();

        Assert.Equal(new[] { "DeltaThrowsUpdate.Update", "AlphaNormal.Update", "DeltaThrowsUpdate.Update", "AlphaNormal.Update" }, calls);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("delta broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void Features_are_found_by_base_type_only()
    {
        var (manager, _) = Run(typeof(AlphaNormal), typeof(GammaThrowsInit));
        // The key is the direct child of GameFeature. AlphaNormal sits one level lower, so asking
        // for it finds nothing, while GammaThrowsInit is its own key.
        Assert.Null(manager.GetFeature<AlphaNormal>());
        Assert.NotNull(manager.GetFeature<AlphaFeature>());
        Assert.NotNull(manager.GetFeature<GammaThrowsInit>());
    }

    [Fact]
    public void A_class_that_is_not_a_feature_is_refused_with_one_line()
    {
        using var log = Log.Capture();
        var (manager, _) = Run(typeof(NotAFeature), typeof(AlphaNormal));
        Assert.Contains("Failed to create instance of NotAFeature as GameFeature", log.Errors);
        Assert.Single(manager.Features);
    }

    [Fact]
    public void The_online_test_is_the_one_given_at_init()
    {
        var manager = new FeatureManager();
        Assert.False(manager.IsGameOnline());
        // The lambda captures this variable, so flipping it later shows that the manager asks
        // again on each call and does not keep the first answer.
        bool online = false;
        manager.Init(() => online, Array.Empty<Type>());
        Assert.False(manager.IsGameOnline());
        online = true;
        Assert.True(manager.IsGameOnline());
    }

    [Fact]
    public void The_program_table_is_in_the_fixed_order_and_holds_no_test_features()
    {
        var types = FeatureTable.Types;
        Assert.All(types, t => Assert.True(typeof(GameFeature).IsAssignableFrom(t) && !t.IsAbstract));
        Assert.All(types, t => Assert.Equal(typeof(GameFeature).Assembly, t.Assembly));
        // Assert.All passes on an empty list, so this line also rules out an empty table.
        Assert.Contains(typeof(StatsFeature), types);
        // One entry per family, families in the fixed order (later features fill their own slots).
        string[] order =
        {
            "ConsentFeature", "StatsFeature", "AdProviderFeature", "AnalyticsFeature", "RemoteConfigFeature",
            "GameServicesFeature", "NotificationFeature", "AppRatingFeature", "CrashReportingFeature",
        };
        // Climbs from each type to the ancestor directly below GameFeature and ranks it by name: a
        // class two levels under AdProviderFeature gets 2. The loop ends only for types below
        // GameFeature, which the first assertion has to establish beforehand.
        var ranks = types.Select(t =>
        {
            var family = t;
            while (family.BaseType != typeof(GameFeature))
                family = family.BaseType!;
            return Array.IndexOf(order, family.Name);
        }).ToList();
        // IndexOf gives -1 for a family missing from the list, so a new family must be added to
        // the order above.
        Assert.DoesNotContain(-1, ranks);
        // Strictly greater, so two entries of one family fail on equal ranks, while gaps pass: 1,
        // 4, 5 is a valid order.
        for (int i = 1; i < ranks.Count; i++)
            Assert.True(ranks[i] > ranks[i - 1], types[i].Name + " is out of order");
    }
}

public class FeatureSettingsTests
{
    /// <summary>
    /// The initialisers are the defaults the tests expect. The records use other values, such as 3
    /// and 4 for count, so the source of a value can be told apart.
    /// </summary>
    sealed class DemoSettings
    {
        public int count = 7;
        public string label = "default";
    }

    [Fact]
    public void A_missing_record_gives_defaults_and_one_error_line()
    {
        using var log = Log.Capture();
        var manager = TestSupport.NewManager();
        var settings = manager.LoadSettings<DemoSettings>("demoSettings", false);
        Assert.Equal(7, settings.count);
        Assert.Equal("DemoSettings: Settings not found at demoSettings, using default values", Assert.Single(log.Errors));
    }

    [Fact]
    public void An_unreadable_record_gives_defaults_and_one_error_line()
    {
        using var log = Log.Capture();
        var manager = TestSupport.NewManager(null, ("demoSettings", "{ not json"));
        var settings = manager.LoadSettings<DemoSettings>("demoSettings", false);
        Assert.Equal("default", settings.label);
        Assert.StartsWith("DemoSettings: Settings at demoSettings could not be read", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Each case breaks one field and checks that the other survives. "many" leaves count at 7
    /// while label reads "kept"; a null label falls back to "default" while count becomes 4; 1e10
    /// is a number but exceeds the int maximum of 2147483647, and the line quotes it as written.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":\"many\",\"label\":\"kept\"}", 7, "kept", "count", "holds a text, which does not read as int")]
    [InlineData("{\"count\":4,\"label\":null}", 4, "default", "label", "holds null")]
    [InlineData("{\"count\":1e10,\"label\":\"kept\"}", 7, "kept", "count", "holds the number 1e10, which does not read as int")]
    public void A_field_that_cannot_be_read_takes_its_default_with_one_line_and_the_rest_is_kept(
        string text, int count, string label, string field, string reason)
    {
        using var log = Log.Capture();
        var manager = TestSupport.NewManager(null, ("demoSettings", text));

        var settings = manager.LoadSettings<DemoSettings>("demoSettings", false);

        Assert.Equal(count, settings.count);
        Assert.Equal(label, settings.label);
        Assert.Equal("DemoSettings: Settings at demoSettings: field '" + field + "' could not be read (" + reason + "), using its default value",
            Assert.Single(log.Errors));
    }

    [Quibly.Testing.UnreadableFileFact]
    public void A_record_file_that_cannot_be_read_gives_defaults_and_one_error_line_naming_it()
    {
        var root = Directory.CreateTempSubdirectory("zuq-settings-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "records"));
            // Under the registry's root, a record key maps to records/<key>.json.
            Quibly.Testing.UnreadableFile.Make(Path.Combine(root.FullName, "records", "demoSettings.json"));
            using var log = Log.Capture();
            var settings = new FeatureManager(new ResourceRegistry(root.FullName)).LoadSettings<DemoSettings>("demoSettings", false);
            Assert.Equal(7, settings.count);
            Assert.StartsWith("DemoSettings: Settings at demoSettings could not be read (records/demoSettings.json cannot be read: ",
                Assert.Single(log.Errors));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void Loading_twice_without_reload_returns_the_first_record_and_announces_once()
    {
        var manager = TestSupport.NewManager(null, ("demoSettings", "{\"count\": 3}"));
        var announced = new List<object?>();
        // An event with other arguments would add null to the list and fail the comparison below.
        manager.ListenForGameFeatureEvent("OnSettingsReloaded", (_, sender, args) =>
        {
            Assert.Same(manager, sender);
            announced.Add(args.GetArgsAsValidType<FeatureSettingsArgs>()?.settings);
        });

        var first = manager.LoadSettings<DemoSettings>("demoSettings", false);
        var second = manager.LoadSettings<DemoSettings>("demoSettings", false);
        Assert.Same(first, second);
        Assert.Equal(3, first.count);
        Assert.Equal(new object?[] { first }, announced);

        var reloaded = manager.LoadSettings<DemoSettings>("demoSettings", true);
        // A reload makes a new object instead of refilling the old one, so code that kept the
        // first one still holds the old values.
        Assert.NotSame(first, reloaded);
        Assert.Same(reloaded, manager.GetSettings<DemoSettings>());
        Assert.Equal(2, announced.Count);
    }

    [Fact]
    public void Getting_settings_never_loaded_logs_and_holds_a_default_record()
    {
        using var log = Log.Capture();
        var manager = new FeatureManager();
        var settings = manager.GetSettings<DemoSettings>();
        // The first call stores the default record it makes. The second finds it and logs nothing,
        // hence the single error line.
        Assert.Same(settings, manager.GetSettings<DemoSettings>());
        Assert.Equal("FeatureManager: No Settings not found for DemoSettings, applying default values", Assert.Single(log.Errors));
    }
}
