/*
 * Checks the fixed-size ring that drops its oldest items, and the log's store of recent lines with
 * its level filter.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Core;

public class RecentLinesTests
{
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "1", "2" })]
    [InlineData(3, new[] { "1", "2", "3" })]
    [InlineData(7, new[] { "5", "6", "7" })]
    public void The_ring_keeps_the_last_items_oldest_first(int added, string[] expected)
    {
        // With room for 3, adding 1 to 7 pushes out 1 to 4.
        var ring = new RecentRing<string>(3);
        for (int i = 1; i <= added; i++)
            ring.Add(i.ToString());
        Assert.Equal(expected, ring.ToArray());
    }

    [Fact]
    public void The_copy_does_not_change_with_later_lines()
    {
        var ring = new RecentRing<string>(2);
        ring.Add("a");
        // The later adds overflow the ring and push "a" out, so a copy sharing its storage would
        // change.
        var copy = ring.ToArray();
        ring.Add("b");
        ring.Add("c");
        Assert.Equal(new[] { "a" }, copy);
    }

    [Fact]
    public void The_log_keeps_lines_at_or_above_its_minimum_level_with_their_level()
    {
        // The log is static and other tests write to it, so a unique tag picks out this test's
        // lines.
        string tag = Guid.NewGuid().ToString("N");
        Log.Debug("below " + tag);
        Log.Warning("kept " + tag);
        var line = Assert.Single(Log.RecentLines(), l => l.Contains(tag));
        Assert.EndsWith("[warning] kept " + tag, line);
    }
}
