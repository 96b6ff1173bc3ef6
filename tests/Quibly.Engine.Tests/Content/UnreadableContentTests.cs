using Quibly.Testing;

namespace Quibly.Engine.Tests;

/// <summary>
/// A content file that is there but cannot be read (permissions, a disk fault) is one error line
/// naming it; the loader goes on as it does for a missing file and never throws.
/// </summary>
public class UnreadableContentTests
{
    public static TheoryData<string, string> Files => new()
    {
        { "records/gameSettings.json", "Record gameSettings: records/gameSettings.json cannot be read: " },
        { "loc/fr.json", "Localisation: table fr cannot be read: " },
        { "audio/bank.json", "Sound bank: cannot be read: " },
        { "sprites/world.json", "Sprite file world.json cannot be read: " },
    };

    [UnreadableFileTheory]
    [MemberData(nameof(Files))]
    public void An_unreadable_content_file_is_one_error_line_and_the_rest_loads(string file, string error)
    {
        var root = Directory.CreateTempSubdirectory("quibly-unreadable-");
        try
        {
            // A small content folder in which everything reads, then one file made unreadable.
            foreach (var (name, json) in new[]
            {
                ("records/gameSettings.json", "{}"),
                ("loc/en.json", """{ "ZUQ/OK": "OK" }"""),
                ("audio/bank.json", """{ "events": {} }"""),
                ("sprites/other.json", """{ "sprites": [ { "name": "dot", "size": [4, 4] } ] }"""),
            })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root.FullName, name))!);
                File.WriteAllText(Path.Combine(root.FullName, name), json);
            }
            File.Delete(Path.Combine(root.FullName, file));
            UnreadableFile.Make(Path.Combine(root.FullName, file));
            var resources = new ResourceRegistry(root.FullName);

            using var log = Log.Capture();
            string? settings = resources.LoadRecordText("gameSettings");
            var terms = LocalisationStore.Load(resources);
            using var audio = AudioSystem.Open(resources, headless: true);
            var sprites = SpriteLibrary.Load(resources);

            Assert.StartsWith(error, Assert.Single(log.Errors));
            Assert.Equal(file.StartsWith("records/") ? null : "{}", settings);
            Assert.Equal("OK", terms.GetTerm("ZUQ/OK"));
            Assert.True(sprites.Contains("dot")); // the other drawing file still loads
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [UnreadableFileFact]
    public void An_unreadable_shader_is_one_error_line_and_is_not_tried_again()
    {
        var root = Directory.CreateTempSubdirectory("quibly-unreadable-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "shaders"));
            File.WriteAllText(Path.Combine(root.FullName, "shaders", "world.vs"), "void main() {}");
            UnreadableFile.Make(Path.Combine(root.FullName, "shaders", "sky.fs"));
            // Reading fails before anything needs GL, so no window is opened.
            var shaders = new ShaderLibrary(new ResourceRegistry(root.FullName));

            using var log = Log.Capture();
            Assert.False(shaders.IsAvailable("sky"));
            Assert.False(shaders.IsAvailable("sky"));
            Assert.StartsWith("Shader \"sky\" cannot be read: ", Assert.Single(log.Errors));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
