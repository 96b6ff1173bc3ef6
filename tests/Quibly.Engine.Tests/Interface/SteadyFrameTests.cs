/*
 * Guards the rule that a running interface creates no garbage once it has settled. It builds a
 * scroll area of auto-sized, marked-up labels, runs 30 frames to fill caches and buffers, then
 * measures frames that glide, lay out and draw into a CountingSink.
 */
using Quibly.Testing;
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class SteadyFrameTests
{
    [Fact]
    public void A_steady_interface_allocates_nothing_per_frame()
    {
        var f = new InterfaceFixture(1080, 1920);
        f.Scene.SetService(new FontLibrary(ContentFolder.Resources));
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 12f;
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
        {
            // The items and their gaps come to 8 x 200 + 7 x 12 = 1684, so a glide of about 100
            // units stays clear of the far edge.
            var item = f.ImageAt("Item" + i, content, new Vector2(200f, 200f));
            var label = f.Element("Label", item, new Vector2(180f, 60f)).SceneObject.AddComponent<Text>();
            label.Value = $"Item <b>{i}</b> <color=#FF8800>new</color>";
            label.AutoSize = true;
            label.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }
        var sink = new RecordingSink();
        var at = new Vector2(540f, 960f);
        scroll.Velocity = new Vector2(-200f, 0f);
        for (int i = 0; i < 30; i++)
        {
            f.Frame(at, false);
            f.Canvas.Draw(sink);
        }

        // Gliding, laying out and drawing into a sink that keeps nothing.
        var quiet = new CountingSink();
        long allocated = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                f.Frame(at, false);
                f.Canvas.Draw(quiet);
            }
        });

        // These checks keep the zero from being empty: something must have been drawn, and the
        // content must still have been moving, or the layout work would not have been exercised.
        Assert.True(quiet.Quads > 0 && quiet.Texts > 0);
        Assert.True(scroll.Velocity.X < 0f, "the content stopped gliding before the measured frames ended");
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 40 frames");
    }

    /// <summary>
    /// Counts calls without storing anything, so that the sink adds no allocations of its own to
    /// the measurement.
    /// </summary>
    sealed class CountingSink : IInterfaceSink
    {
        public int Quads;
        public int Texts;
        public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color color) => Quads++;
        public void Text(string text, FontStyle style, float size, Color color, in Matrix4x4 placement) => Texts++;
    }
}
