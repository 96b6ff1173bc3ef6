using System.Globalization;
using System.Text;
using Quibly.Content;
using Quibly.Engine;
using Xunit.Abstractions;

namespace Quibly.Tests;

/// <summary>
/// The throw, played headless on the real rig: for every gap and pillar width the endless layout
/// uses, a simple controller finds a hold that lands the head on the next pillar, and replaying that
/// hold lands it again, step for step. Three heads: the smallest, the largest and the starting one.
/// </summary>
public sealed class ThrowTableTests(ITestOutputHelper output)
{
    public static readonly string[] Heads = { "napoleon", "charlemagne", "ostrel" };
    static readonly float[] Gaps = { 1.1f, 2.5f, 4f, 5.5f, 7f };
    static readonly float[] Widths = { 5f, 10f, 16f };
    // The controller presses once the rolling head leans this far forward...
    static readonly float[] Leans = { 0f, 20f, 40f, 60f };
    // ...and holds for this many frames.
    const int MaxHoldFrames = 30;
    const float StartFromEdge = 2f;
    const float NearWidth = 8f;

    public enum Outcome { NeverPressed, Short, Long, Landed }

    /// <summary>One throw: where it ended, and a fingerprint of the flight for the replay.</summary>
    public readonly record struct Throw(Outcome Outcome, float MaxRise, long Fingerprint);

    public static Throw Play(string id, float gap, float farWidth, float lean, int holdFrames)
    {
        var st = new ThrowStage(id, gap, NearWidth, farWidth, StartFromEdge);
        int f = 0;
        while (!(f > 10 && st.Head.IsTouchingGround() && st.Head.IsMouthClosed() && st.Lean >= lean))
        {
            st.Frame();
            if (++f > 300 || st.Position.Y < -0.5f)
                return new Throw(Outcome.NeverPressed, 0f, 0);
        }
        float startY = st.Position.Y;
        float maxY = startY;
        long print = 17;
        void Track()
        {
            var p = st.Position;
            maxY = MathF.Max(maxY, p.Y);
            print = print * 31 + BitConverter.SingleToInt32Bits(p.X) * 7 + BitConverter.SingleToInt32Bits(p.Y);
        }
        st.Held = true;
        for (int i = 0; i < holdFrames; i++)
        {
            st.Frame();
            Track();
        }
        st.Held = false;
        int onFar = 0;
        for (int i = 0; i < 400; i++)
        {
            st.Frame();
            Track();
            if (st.Position.Y < -0.5f)
                return new Throw(st.Position.X < gap ? Outcome.Short : Outcome.Long, maxY - startY, print);
            // Landed: a second on the far pillar's top, resting on it with the mouth shut.
            if (st.OnFarPillar && ++onFar >= 60)
            {
                bool resting = st.Head.IsTouchingGround() && st.Head.IsMouthClosed();
                return new Throw(resting ? Outcome.Landed : Outcome.Long, maxY - startY, print);
            }
        }
        return new Throw(Outcome.Long, maxY - startY, print);
    }

    /// <summary>The first press lean and hold that land, searched from the gentlest up.</summary>
    public static (float Lean, int Hold)? Search(string id, float gap, float width)
    {
        foreach (float lean in Leans)
        {
            for (int hold = 1; hold <= MaxHoldFrames; hold++)
            {
                if (Play(id, gap, width, lean, hold).Outcome == Outcome.Landed)
                    return (lean, hold);
            }
        }
        return null;
    }

    static HeadRig RigOf(string id) => HeadTemplates.ReadRig(new ResourceRegistry(ResourceRegistry.DefaultContentRoot), id);

    [Theory]
    [MemberData(nameof(HeadIds))]
    public void Every_gap_and_width_has_a_hold_that_lands_and_the_same_hold_lands_again(string id)
    {
        var rig = RigOf(id);
        var table = new StringBuilder($"{id} (scale {rig.scale.ToString(CultureInfo.InvariantCulture)}): gap x width -> lean/hold frames\n");
        var misses = new List<string>();
        foreach (float gap in Gaps)
        {
            table.Append($"  gap {gap,4}:");
            foreach (float width in Widths)
            {
                var found = Search(id, gap, width);
                if (found is not { } f)
                {
                    misses.Add($"gap {gap} width {width}");
                    table.Append($"  w{width,2} none   ");
                    continue;
                }
                table.Append($"  w{width,2} {f.Lean,2}/{f.Hold,2}");
                var first = Play(id, gap, width, f.Lean, f.Hold);
                var again = Play(id, gap, width, f.Lean, f.Hold);
                Assert.Equal(Outcome.Landed, again.Outcome);
                Assert.Equal(first.Fingerprint, again.Fingerprint);
            }
            table.Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(misses.Count == 0, id + " cannot land: " + string.Join(", ", misses) + "\n" + table);
    }

    [Theory]
    [MemberData(nameof(HeadIds))]
    public void A_tap_hops_and_a_long_hold_carries_the_head_past_a_short_gap(string id)
    {
        var tap = Play(id, 1.1f, 5f, 0f, 1);
        Assert.NotEqual(Outcome.NeverPressed, tap.Outcome);
        Assert.InRange(tap.MaxRise, 0.05f, 1.5f);

        var full = Play(id, 1.1f, 5f, 40f, MaxHoldFrames);
        Assert.True(full.MaxRise > 3f * tap.MaxRise, $"a full hold rose {full.MaxRise}, a tap {tap.MaxRise}");
        Assert.Equal(Outcome.Long, full.Outcome);
    }

    public static TheoryData<string> HeadIds => new(Heads);
}
