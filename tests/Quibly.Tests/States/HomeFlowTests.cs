using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

[Collection(GameRootCollection.Name)]
public sealed class HomeFlowTests
{
    [Fact]
    public void Scratch_flow()
    {
        using var log = Log.Capture();
        var t = new StateScene().AtHome();
        var egg = t.Home.HomeEgg!;
        Assert.True(egg.SceneObject.ActiveSelf);
        var player = t.StartRun();
        Assert.NotNull(player);
        // drop it in the water
        player.Die();
        t.RunUntil(() => t.Machine.CurrentStateID == Game.STATE_HOME, what: "home again");
        t.RunUntil(() => t.Home.ReadyToStart);
        Assert.Empty(log.Errors);
    }
}
