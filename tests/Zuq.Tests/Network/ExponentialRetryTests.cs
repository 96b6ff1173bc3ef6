/*
 * Checks the wait between retries, measured on the play time of a test scene that moves on only
 * when a frame is run.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Network;

public class ExponentialRetryTests
{
    /// <summary>
    /// With a base of 10 the delay is 10 times the attempts squared: 2 gives 40, 4 gives 160, and 6
    /// would give 360 but is held at 300.
    /// </summary>
    [Theory]
    [InlineData(1, 10.0)]
    [InlineData(2, 40.0)]
    [InlineData(4, 160.0)]
    [InlineData(6, 300.0)]
    [InlineData(100_000, 300.0)] // the square would overflow a 32-bit integer
    public void TheDelayGrowsWithTheSquareUpToTheCeiling(int attempts, double delay)
    {
        var scene = new Scene();
        var retry = new ExponentialRetry(10f, 300f, scene.Time);
        Assert.True(retry.CanRetry());
        for (int i = 0; i < attempts; i++)
            retry.DoAttempt();
        Assert.Equal(delay, retry.NextAttemptTime - scene.Time.Time, 3);
    }

    [Fact]
    public void TheNextAttemptWaitsForPlayTimeAndASuccessLetsItGoAtOnce()
    {
        var scene = new Scene();
        var retry = new ExponentialRetry(0.5f, 300f, scene.Time);
        retry.DoAttempt();
        Assert.False(retry.CanRetry());
        double t = 0;
        // 29 frames make about 0.483 s, just short of the 0.5 s delay; two more make about 0.517
        // s.
        for (int i = 0; i < 29; i++)
            scene.RunFrame(1f / 60f, t += 1.0 / 60.0);
        Assert.False(retry.CanRetry());
        for (int i = 0; i < 2; i++)
            scene.RunFrame(1f / 60f, t += 1.0 / 60.0);
        Assert.True(retry.CanRetry());

        retry.DoAttempt();
        retry.Success();
        Assert.Equal(0, retry.Attempts);
        Assert.True(retry.CanRetry());

        // Setting a delay by hand counts as an attempt too.
        retry.SetDelaySecs(5f);
        Assert.Equal(1, retry.Attempts);
        Assert.False(retry.CanRetry());
    }
}
