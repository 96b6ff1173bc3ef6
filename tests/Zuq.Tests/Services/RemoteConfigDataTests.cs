using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

/// <summary>A remote tuning record: registration, deliveries, refusals and restores.</summary>
public class RemoteConfigDataTests
{
    const string Key = "test_tuning";
    static readonly string UpdatedEvent = GameFeatureEventTypes.Cloud.RemoteConfigItemUpdatedEventName(Key);

    /// <summary>
    /// A negative count is refused on its own; a negative speed refuses the whole delivery. The
    /// after-apply hook builds run-time state from the steps, as the advert timing record does.
    /// </summary>
    sealed class Tuning : RemoteConfigData
    {
        public float speed = 3f;
        public int count = 2;
        public List<int> steps = new() { 1, 2 };

        [RunTime] public bool autoApply = true;
        [RunTime] public int stepTotal = -1;
        [RunTime] public int afterApplied;

        public override string RemoteConfigKey => Key;
        public override bool AutoApply => autoApply;

        protected override bool Validate()
        {
            if (count < 0)
                RefuseField(nameof(count), "must not be negative");
            return speed >= 0f;
        }

        protected override void OnAfterNewDataApplied()
        {
            afterApplied++;
            stepTotal = steps.Sum();
        }
    }

    static (Tuning, FeatureManager) Registered(bool autoApply = true)
    {
        var manager = TestSupport.NewManager();
        var record = new Tuning { autoApply = autoApply };
        record.InitRemoteConfig(manager);
        return (record, manager);
    }

    const string RefusedWhole = "RemoteConfig data " + Key + " failed Validate";

    // Deliveries in order; the last one's answer, the record's values after it, the error lines of
    // the last one, and whether the record now differs from its registration values.
    public static readonly TheoryData<string[], bool, float, int, string[], bool> Deliveries = new()
    {
        { new[] { "{\"speed\":5}" }, true, 5f, 2, Array.Empty<string>(), true },
        { new[] { "{\"speed\":5,\"count\":4}", "{\"speed\":6}" }, true, 6f, 4, Array.Empty<string>(), true },
        { new[] { "{\"speed\":3}" }, true, 3f, 2, Array.Empty<string>(), false },
        { new[] { "{\"speed\":5,\"unknown\":1}" }, true, 5f, 2, Array.Empty<string>(), true },
        // nothing to apply keeps the last delivery
        { new[] { "{\"speed\":5}", "" }, false, 5f, 2, Array.Empty<string>(), true },
        // a text that does not parse goes back to the registration values, silently
        { new[] { "{\"count\":4}", "{\"speed\":" }, false, 3f, 2, Array.Empty<string>(), false },
        { new[] { "{\"count\":4}", "{\"count\":\"many\"}" }, false, 3f, 2, Array.Empty<string>(), false },
        { new[] { "{\"count\":4}", "[1]" }, false, 3f, 2, Array.Empty<string>(), false },
        { new[] { "{\"count\":4}", "null" }, false, 3f, 2, Array.Empty<string>(), false },
        // refused as a whole: back to the registration values (not to the earlier delivery's), with the line
        { new[] { "{\"count\":4}", "{\"speed\":-1}" }, false, 3f, 2, new[] { RefusedWhole }, false },
        // one refused field keeps the value it had before this delivery; the rest applies
        { new[] { "{\"count\":4}", "{\"speed\":5,\"count\":-1}" }, true, 5f, 4,
          new[] { "RemoteConfig data " + Key + " field count refused -1 (must not be negative), keeping 4" }, true },
        { new[] { "{\"count\":-7}" }, true, 3f, 2,
          new[] { "RemoteConfig data " + Key + " field count refused -7 (must not be negative), keeping 2" }, false },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_delivery_overwrites_the_fields_it_names_unless_refused(string[] texts, bool applied, float speed, int count, string[] errors, bool different)
    {
        var (record, manager) = Registered(autoApply: false);
        int defaultHash = record.GetHash();
        bool result = false;
        LogCapture? log = null;
        for (int i = 0; i < texts.Length; i++)
        {
            manager.BroadcastGameFeatureEvent(UpdatedEvent, null, texts[i]);
            Assert.Equal(texts[i].Length > 0, record.HasFreshData);
            if (i == texts.Length - 1)
                log = Log.Capture();
            result = record.ApplyNewData();
        }
        using (log)
        {
            Assert.Equal(applied, result);
            Assert.Equal((speed, count), (record.speed, record.count));
            Assert.Equal(errors, log!.Errors);
            Assert.False(record.HasFreshData);
            Assert.Equal(different, record.IsDifferentToDefault());
            Assert.Equal(different, record.GetHash() != defaultHash);
        }
    }

    [Fact]
    public void Registering_keeps_the_current_values_as_defaults_and_announces_the_key()
    {
        var manager = TestSupport.NewManager();
        var ready = new List<(object?, string)>();
        manager.ListenForGameFeatureEvent(GameFeatureEventTypes.Cloud.OnRemoteConfigRecieverReady,
            (_, sender, args) => ready.Add((sender, args.GetArgsAsValidType<StringEventArgs>()!.value)));
        var record = new Tuning { speed = 4f };

        record.InitRemoteConfig(manager);

        Assert.Equal(new[] { ((object?)record, Key) }, ready);
        // Only the tuning fields are the record's JSON; the bookkeeping stays out of it.
        Assert.Equal("{\"speed\":4,\"count\":2,\"steps\":[1,2]}", Records.ToJson(record));
        Assert.False(record.IsDifferentToDefault());

        manager.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"speed\":9}");
        Assert.Equal(9f, record.speed);
        manager.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"speed\":-2}");
        Assert.Equal(4f, record.speed);
        // Another key's value is not this record's.
        manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Cloud.RemoteConfigItemUpdatedEventName("other"), null, "{\"speed\":9}");
        Assert.Equal(4f, record.speed);
    }

    [Fact]
    public void A_record_that_does_not_auto_apply_keeps_the_value_until_asked()
    {
        var (record, manager) = Registered(autoApply: false);
        manager.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"speed\":9}");
        Assert.Equal(3f, record.speed);
        Assert.True(record.HasFreshData);
        Assert.True(record.ApplyNewData());
        Assert.Equal(9f, record.speed);
    }

    [Theory]
    [InlineData("{\"steps\":[1,2,3,4", "does not parse")]
    [InlineData("{\"steps\":[4],\"speed\":-1}", "refused whole")]
    public void The_after_apply_hook_also_runs_after_a_restore(string failing, string why)
    {
        var (record, manager) = Registered();
        manager.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"steps\":[10,20]}");
        Assert.Equal((30, 1), (record.stepTotal, record.afterApplied));

        manager.BroadcastGameFeatureEvent(UpdatedEvent, null, failing);

        // The run-time state is rebuilt from the restored steps, not left from the earlier delivery.
        Assert.True(record.steps.SequenceEqual(new[] { 1, 2 }), why);
        Assert.Equal((3, 2), (record.stepTotal, record.afterApplied));
        // Nothing to apply changes nothing, so the hook stays quiet.
        Assert.False(record.ApplyNewData());
        Assert.Equal(2, record.afterApplied);
    }

    [Fact]
    public void Equal_values_give_equal_hashes_across_records()
    {
        var (a, managerA) = Registered();
        var (b, managerB) = Registered();
        managerA.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"speed\":5,\"count\":1}");
        managerB.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"count\":1}");
        managerB.BroadcastGameFeatureEvent(UpdatedEvent, null, "{\"speed\":5}");
        Assert.Equal(a.GetHash(), b.GetHash());
        Assert.True(a.IsDifferentToDefault());
    }
}
