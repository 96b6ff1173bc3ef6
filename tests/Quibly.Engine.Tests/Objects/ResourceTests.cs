/*
 * Checks how a ResourceRegistry builds object trees from templates registered in code and reads
 * record text by name from a content folder. The template test uses Wakes to see what state a
 * component is in when it wakes; the record test builds a small folder on disk and tries names
 * that stay inside or lead out of it.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Objects;

public class ResourceTests
{
    sealed class Wakes : Component
    {
        public int Value;
        /// <summary>
        /// Keeps -1 until OnAwake runs, so a test can tell a component that did not wake from one
        /// that woke with Value 0.
        /// </summary>
        public int SeenAtAwake = -1;
        protected internal override void OnAwake() => SeenAtAwake = Value;
    }

    [Fact]
    public void TemplateBuildsFreshTreePlacedBeforeWaking()
    {
        var res = new ResourceRegistry(null);
        res.RegisterTemplate("props/crate", root =>
        {
            // Value is set after AddComponent returns, so awake sees 7 only if the tree stays
            // asleep until this builder is done.
            root.AddComponent<Wakes>().Value = 7;
            root.CreateChild("lid");
        });
        var scene = new Scene(res);
        var parent = scene.CreateObject("parent");
        var a = res.LoadTemplate("props/crate")!.Instantiate(scene, parent.Transform, new Vector3(1, 2, 3));
        var b = res.LoadTemplate("props/crate")!.Instantiate(scene, active: false);

        // The name is the last segment of the template path: "props/crate" gives "crate".
        Assert.Equal("crate", a.Name);
        Assert.Equal(7, a.GetComponent<Wakes>()!.SeenAtAwake);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.False(b.ActiveSelf);
        Assert.Equal(-1, b.GetComponent<Wakes>()!.SeenAtAwake);
        Assert.NotSame(a.Transform.Find("lid"), b.Transform.Find("lid"));
        Assert.Null(res.LoadTemplate("props/missing"));
    }

    [Theory]
    [InlineData("gameSettings", true)]
    [InlineData("sub/thing", true)]
    [InlineData("../secret", false)]
    [InlineData("sub/../../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sub\\..\\x", false)]
    [InlineData("", false)]
    [InlineData("a/./b", false)]
    public void RecordNamesNeverLeaveTheContentFolder(string name, bool allowed)
    {
        var dir = Directory.CreateTempSubdirectory("content");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "records", "sub"));
        File.WriteAllText(Path.Combine(dir.FullName, "records", "gameSettings.json"), "{}");
        File.WriteAllText(Path.Combine(dir.FullName, "records", "sub", "thing.json"), "{}");
        // Lies one level above the records folder, exactly where "../secret" would lead, so a null
        // result there shows a refusal and not just a file that does not exist.
        File.WriteAllText(Path.Combine(dir.FullName, "secret.json"), "{\"s\":1}");
        try
        {
            var res = new ResourceRegistry(dir.FullName);
            Assert.Equal(allowed, res.LoadRecordText(name) != null);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
