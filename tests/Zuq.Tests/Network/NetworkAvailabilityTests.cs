/*
 * Checks the network state that is pieced together from a first answer and later change reports.
 * Unknown counts as available, and a change report wins over the first answer whichever comes
 * first.
 */
using System.Net.NetworkInformation;
using ZUQ;

namespace Zuq.Tests.Network;

public class NetworkAvailabilityTests
{
    [Fact]
    public void A_reported_change_wins_over_a_first_answer_that_comes_after_it()
    {
        var early = new NetworkAvailability();
        Assert.True(early.IsAvailable); // nothing known yet: counted as available
        Assert.False(early.IsKnown);
        early.ReportFirstAnswer(false);
        Assert.False(early.IsAvailable);
        early.ReportChange(true);
        Assert.True(early.IsAvailable);

        var late = new NetworkAvailability();
        late.ReportChange(false);
        late.ReportFirstAnswer(true); // asked before the change, answered after it
        Assert.True(late.IsKnown);
        Assert.False(late.IsAvailable);
    }

    [Fact]
    public void The_systems_answer_comes_in_off_the_calling_thread()
    {
        var system = NetworkAvailability.System;
        // The answer arrives on another thread, so it is polled with a deadline. Until it is
        // known, IsAvailable would say true whatever the real state.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!system.IsKnown && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(system.IsKnown, "no answer within 10 s");
        Assert.Equal(NetworkInterface.GetIsNetworkAvailable(), system.IsAvailable);
    }
}
