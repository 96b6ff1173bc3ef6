/*
 * Sends single JSON values to the two tuning records through a FeatureManager and checks which
 * ones they take. A test registers a record with a fresh manager, delivers JSON under a key and
 * then reads the record's fields and the error log. Registration has to come first, because the
 * delivery is an event that reaches the record through that manager. A refused value leaves the
 * field as it was and logs one error line. The manager and records are new in each test, but the
 * endless minimum gap is static, so the test that changes it must put it back.
 */
using System.Globalization;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The game's two remote tuning records: their defaults and what a remote value may set.</summary>
public sealed class TuningRecordTests
{
    /// <summary>
    /// Any key other than the difficulty one gives a FlowTesting record, so a third record would
    /// need its own branch here.
    /// </summary>
    static RemoteConfigData Registered(string key, out FeatureManager manager)
    {
        manager = new FeatureManager();
        RemoteConfigData record = key == DifficultyTesting.KEY ? new DifficultyTesting() : new FlowTesting();
        record.InitRemoteConfig(manager);
        return record;
    }

    /// <summary>
    /// Raises the event whose name is built from the key, with the JSON as its payload; the key
    /// alone decides which record reacts.
    /// </summary>
    static void Deliver(FeatureManager manager, string key, string json) =>
        manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Cloud.RemoteConfigItemUpdatedEventName(key), null, json);

    /// <summary>
    /// Reads the public field by its name, so the names in the table must match the declared fields
    /// exactly; a misspelt one ends in a null reference rather than a failed assertion.
    /// </summary>
    static float Field(object record, string name) =>
        Convert.ToSingle(record.GetType().GetField(name)!.GetValue(record), CultureInfo.InvariantCulture);

    const string D = DifficultyTesting.KEY;
    const string F = FlowTesting.KEY;

    // record, delivered value of one field, the field, its value afterwards, whether it was refused
    public static readonly TheoryData<string, string, string, float, bool> Values = new()
    {
        // no remote value: the code defaults
        { D, "{}", "maxGap", 7f, false },
        { D, "{}", "difficultyCurve", 0.5f, false },
        { D, "{}", "difficultyRange", 500f, false },
        { F, "{}", "newPrizeIntervalHours", 24f, false },
        { F, "{}", "newCoinsIntervalHours", 8f, false },
        { F, "{}", "prizeTimeModifier", 1f, false },
        // the largest gap: at least twice the endless mode's smallest (1.1), at most 20
        { D, "{\"maxGap\":5}", "maxGap", 5f, false },
        { D, "{\"maxGap\":2.2}", "maxGap", 2.2f, false },
        { D, "{\"maxGap\":2.1}", "maxGap", 7f, true },
        { D, "{\"maxGap\":20}", "maxGap", 20f, false },
        { D, "{\"maxGap\":20.5}", "maxGap", 7f, true },
        { D, "{\"maxGap\":0}", "maxGap", 7f, true },
        { D, "{\"maxGap\":-3}", "maxGap", 7f, true },
        { D, "{\"maxGap\":\"NaN\"}", "maxGap", 7f, true },
        { D, "{\"maxGap\":\"Infinity\"}", "maxGap", 7f, true },
        // the curve only has to be a number; the range must be above 0
        { D, "{\"difficultyCurve\":-2}", "difficultyCurve", -2f, false },
        { D, "{\"difficultyCurve\":\"-Infinity\"}", "difficultyCurve", 0.5f, true },
        { D, "{\"difficultyCurve\":\"NaN\"}", "difficultyCurve", 0.5f, true },
        { D, "{\"difficultyRange\":1}", "difficultyRange", 1f, false },
        { D, "{\"difficultyRange\":0}", "difficultyRange", 500f, true },
        { D, "{\"difficultyRange\":-5}", "difficultyRange", 500f, true },
        // refill intervals: above 0, at most 72 hours
        { F, "{\"newPrizeIntervalHours\":0.5}", "newPrizeIntervalHours", 0.5f, false },
        { F, "{\"newPrizeIntervalHours\":72}", "newPrizeIntervalHours", 72f, false },
        { F, "{\"newPrizeIntervalHours\":72.5}", "newPrizeIntervalHours", 24f, true },
        { F, "{\"newPrizeIntervalHours\":0}", "newPrizeIntervalHours", 24f, true },
        { F, "{\"newPrizeIntervalHours\":\"NaN\"}", "newPrizeIntervalHours", 24f, true },
        { F, "{\"newCoinsIntervalHours\":12}", "newCoinsIntervalHours", 12f, false },
        { F, "{\"newCoinsIntervalHours\":-1}", "newCoinsIntervalHours", 8f, true },
        { F, "{\"newCoinsIntervalHours\":\"Infinity\"}", "newCoinsIntervalHours", 8f, true },
        // the countdown factor: above 0, at most 100
        { F, "{\"prizeTimeModifier\":0.01}", "prizeTimeModifier", 0.01f, false },
        { F, "{\"prizeTimeModifier\":100}", "prizeTimeModifier", 100f, false },
        { F, "{\"prizeTimeModifier\":101}", "prizeTimeModifier", 1f, true },
        { F, "{\"prizeTimeModifier\":0}", "prizeTimeModifier", 1f, true },
        { F, "{\"prizeTimeModifier\":\"Infinity\"}", "prizeTimeModifier", 1f, true },
    };

    /// <summary>
    /// For a refused row the expected value is the code default, since nothing was delivered before
    /// it: maxGap 2.1 is below 2 x 1.1 = 2.2 and leaves 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_remote_value_outside_its_range_is_refused_with_one_line(string key, string json, string field, float expected, bool refused)
    {
        var record = Registered(key, out var manager);
        // Capturing starts after registration, so only lines logged by the delivery are counted.
        using var log = Log.Capture();

        Deliver(manager, key, json);

        Assert.Equal(expected, Field(record, field));
        var errors = log.Errors.ToList();
        // Assert.Single fails on no line as well as on two, and hands back the one line for the
        // prefix check. An accepted value must log nothing.
        if (refused)
            Assert.StartsWith("RemoteConfig data " + key + " field " + field + " refused ", Assert.Single(errors));
        else
            Assert.Empty(errors);
    }

    [Fact]
    public void A_refused_field_keeps_its_earlier_remote_value_while_the_other_fields_apply()
    {
        var record = (DifficultyTesting)Registered(D, out var manager);
        // Moves maxGap off its default of 7, so that the later refusal shows whether the field
        // keeps 5 or falls back to 7.
        Deliver(manager, D, "{\"maxGap\":5}");
        using var log = Log.Capture();

        // One payload mixes two bad fields around a good one: 50 is above 20 and 0 is not above 0,
        // while 0.7 must still get through.
        Deliver(manager, D, "{\"maxGap\":50,\"difficultyCurve\":0.7,\"difficultyRange\":0}");

        Assert.Equal((5f, 0.7f, 500f), (record.MaxGap, record.DifficultyCurve, record.DifficultyRange));
        // The whole text and the order are compared, maxGap before difficultyRange. The lower
        // bound 2.2 in the text is twice the endless minimum of 1.1.
        Assert.Equal(new[]
        {
            "RemoteConfig data difficulty_testing field maxGap refused 50 (must be from 2.2 to 20), keeping 5",
            "RemoteConfig data difficulty_testing field difficultyRange refused 0 (must be above 0), keeping 500",
        }, log.Errors);
        // maxGap 5 and curve 0.7 both differ from the defaults 7 and 0.5, despite the refusals.
        Assert.True(record.IsDifferentToDefault());
    }

    [Fact]
    public void The_smallest_largest_gap_follows_the_endless_minimum_gap()
    {
        var record = (DifficultyTesting)Registered(D, out var manager);
        float kept = DifficultyTesting.EndlessMinimumGap;
        try
        {
            // Set after the record was registered, so the test passes only if the bound is worked
            // out at delivery: 2 x 3 = 6 refuses 5.5 and accepts exactly 6.
            DifficultyTesting.EndlessMinimumGap = 3f;
            Deliver(manager, D, "{\"maxGap\":5.5}");
            Assert.Equal(7f, record.MaxGap);
            Deliver(manager, D, "{\"maxGap\":6}");
            Assert.Equal(6f, record.MaxGap);
        }
        finally
        {
            // The field is static and would outlive this test; the 2.2 bound that other tests here
            // rely on needs the old value, even when an assertion above fails.
            DifficultyTesting.EndlessMinimumGap = kept;
        }
    }

    [Fact]
    public void The_records_read_their_own_keys_only()
    {
        var difficulty = (DifficultyTesting)Registered(D, out var manager);
        var flow = new FlowTesting();
        flow.InitRemoteConfig(manager);

        // maxGap 5 is valid for the difficulty record but arrives under the flow key, so it must
        // change nothing there, while the flow record takes its own field from the same payload.
        Deliver(manager, F, "{\"maxGap\":5,\"newCoinsIntervalHours\":4}");

        Assert.Equal((7f, 4f, 24f, 1f), (difficulty.MaxGap, flow.NewCoinsIntervalHours, flow.NewPrizeIntervalHours, flow.PrizeTimeModifier));
    }
}
