/*
 * Checks how FontLibrary picks a face for each character, measures text and decides which code
 * points to load, using the font files and term tables of the content folder. Tests that only ask
 * questions share one library. Tests that follow a LocalisationStore or add texts open and dispose
 * their own, because those calls change the loaded set. Text is walked by code point through
 * Codepoints.Next, so characters outside the 16-bit range count once.
 */
namespace Quibly.Engine.Tests;

public class FontTests
{
    /// <summary>
    /// Static because xUnit builds a new FontTests for each test case. It is never given a store or
    /// extra texts here, so no test depends on what another one loaded.
    /// </summary>
    static readonly FontLibrary s_fonts = new(ContentFolder.Resources);

    [Theory]
    [InlineData("Hello", "Latin")]
    [InlineData("Привет, мир", "Latin")]      // Cyrillic
    [InlineData("Γειά σου", "Latin")]         // Greek
    [InlineData("Ça coûte 5 €", "Latin")]
    [InlineData("こんにちは世界", "CJK")]
    [InlineData("안녕하세요", "CJK")]
    [InlineData("你好，世界", "CJK")]
    public void Each_character_comes_from_the_first_face_that_has_it(string text, string face)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Next takes the index by reference and leaves it on the last char it used; the loop's
            // own i++ then moves to the following character, also after a surrogate pair.
            int cp = Codepoints.Next(text, ref i);
            if (cp != ' ')
                Assert.Equal(face, s_fonts.FaceFor(cp)!.Name);
        }
        Assert.True(s_fonts.CanDraw(text));
    }

    [Fact]
    public void Mixed_scripts_draw_whole_and_bold_falls_back_for_what_it_lacks()
    {
        // The fallback face has no Latin letters or digits, so no single face can draw this.
        const string text = "Level 5 クリア";
        Assert.True(s_fonts.CanDraw(text));
        Assert.Equal("Latin", s_fonts.FaceFor('5')!.Name);
        Assert.Equal("CJK", s_fonts.FaceFor('ク')!.Name);
        // The width of a mixed line is the sum of its runs, with nothing added where the face
        // changes. The space after the 5 has to count too, or the sum would not match.
        Assert.Equal(s_fonts.Measure("Level 5 ", 40).X + s_fonts.Measure("クリア", 40).X, s_fonts.Measure(text, 40).X, 2);

        Assert.Equal("Bold", s_fonts.FaceFor('A', FontStyle.Bold)!.Name);
        // Bold is tried first and lacks kana, so the lookup goes on to the CJK face instead of
        // returning null.
        Assert.Equal("CJK", s_fonts.FaceFor('あ', FontStyle.Bold)!.Name);
        Assert.Null(s_fonts.FaceFor(0x0915)); // no face has Devanagari
        // One character without a glyph is enough to make the whole string undrawable.
        Assert.False(s_fonts.CanDraw("ok क"));
    }

    [Fact]
    public void Cmap_reading_matches_known_coverage()
    {
        var latin = s_fonts.Faces.Single(f => f.Name == "Latin");
        var cjk = s_fonts.Faces.Single(f => f.Name == "CJK");
        Assert.True(latin.Covers('A') && latin.Covers('Ж') && latin.Covers('Ω'));
        Assert.False(latin.Covers('あ'));
        Assert.True(cjk.Covers('あ') && cjk.Covers('한') && cjk.Covers('漢'));
        Assert.True(latin.GlyphCount > 3000);
        Assert.True(cjk.GlyphCount > 20000);
    }

    [Fact]
    public void Headless_measuring_follows_glyph_advances()
    {
        var one = s_fonts.Measure("W", 40);
        var three = s_fonts.Measure("WWW", 40);
        // Three equal letters are exactly three advances wide.
        Assert.Equal(3 * one.X, three.X, 2);
        Assert.True(s_fonts.Measure("iii", 40).X < s_fonts.Measure("WWW", 40).X);
        Assert.Equal(40f, one.Y);
        // Two lines of size 40 are 80 high plus one gap of 40 * LineSpacing; the gap lies between
        // lines, so the single line above measures 40 flat.
        Assert.Equal(80f + 40 * FontLibrary.LineSpacing, s_fonts.Measure("W\nW", 40).Y, 3);
        // The width is that of the widest line, not the sum of the lines.
        Assert.Equal(one.X, s_fonts.Measure("W\nW", 40).X, 2);
        // The size is the Latin face's line height; full-width CJK glyphs are one em each at the same em.
        var latin = s_fonts.Faces.Single(f => f.Name == "Latin");
        // Size is ascender plus descender, both in ems: if they summed to 1.25, size 40 would give
        // an em of 32.
        float em = 40f / (latin.Ascender + latin.Descender);
        Assert.InRange(s_fonts.Measure("日本", 40).X, 2 * em - 1.5f, 2 * em + 0.01f); // advances are whole atlas pixels
        // Empty text has no height either, not the height of one line.
        Assert.Equal(System.Numerics.Vector2.Zero, s_fonts.Measure("", 40));
    }

    [Fact]
    public void Only_the_code_points_of_the_current_texts_are_loaded_and_they_follow_the_language()
    {
        var store = new LocalisationStore();
        store.LoadTable("en", """{ "A/B": "Hello" }""");
        store.LoadTable("ja", """{ "A/B": "こんにちは" }""");
        store.LoadTable("ru", """{ "A/B": "Привет" }""");
        using var fonts = new FontLibrary(ContentFolder.Resources);
        // One call is enough: the later SetLanguage calls change the loaded set by themselves.
        fonts.Follow(store);

        // The Russian and Japanese tables are in the store, but only texts in use count, not all
        // loaded tables.
        Assert.DoesNotContain((int)'П', fonts.LoadedCodepoints("Latin"));
        Assert.DoesNotContain((int)'こ', fonts.LoadedCodepoints("CJK"));

        store.SetLanguage("ja");
        Assert.Contains((int)'こ', fonts.LoadedCodepoints("CJK"));
        Assert.DoesNotContain((int)'П', fonts.LoadedCodepoints("Latin"));

        store.SetLanguage("ru");
        Assert.Contains((int)'П', fonts.LoadedCodepoints("Latin"));
        Assert.DoesNotContain((int)'こ', fonts.LoadedCodepoints("CJK")); // dropped with the language
        Assert.Contains((int)'H', fonts.LoadedCodepoints("Latin"));    // English stays as the fallback

        // Added texts join the language's own, and reach the Bold face as well as Latin.
        fonts.AddGameTexts(new[] { "Ёж" });
        Assert.Contains((int)'Ё', fonts.LoadedCodepoints("Latin"));
        Assert.Contains((int)'Ё', fonts.LoadedCodepoints("Bold"));
    }

    [Fact]
    public void Fonts_opened_for_a_scene_follow_its_term_tables()
    {
        // The renderers open the scene's fonts; without following the terms only ASCII would be
        // loaded and every new character would rebuild the atlas in the middle of a frame.
        var scene = new Scene(ContentFolder.Resources);
        var store = new LocalisationStore();
        store.LoadTable("en", """{ "A/B": "Hello" }""");
        store.LoadTable("ko", """{ "A/B": "안녕하세요" }""");
        store.SetLanguage("ko");
        // The store must be on the scene before Open, which gets nothing but the scene to find it
        // by.
        scene.SetService(store);
        using var fonts = FontLibrary.Open(scene);

        Assert.Contains((int)'안', fonts.LoadedCodepoints("CJK"));
        store.SetLanguage("en");
        Assert.DoesNotContain((int)'안', fonts.LoadedCodepoints("CJK"));
    }

    [Fact]
    public void In_every_language_each_character_of_each_shipped_term_is_loaded()
    {
        var store = LocalisationStore.Load(ContentFolder.Resources);
        using var fonts = new FontLibrary(ContentFolder.Resources);
        fonts.Follow(store);
        foreach (var code in store.LoadedLanguages)
        {
            store.SetLanguage(code);
            // Rebuilt after each switch, since the loaded set changes with the language. The faces
            // are merged because any one of them may supply the character.
            var loaded = new HashSet<int>(fonts.Faces.SelectMany(f => fonts.LoadedCodepoints(f.Name)));
            foreach (var term in store.Terms(code))
                for (int i = 0; i < term.Value.Length; i++)
                {
                    int cp = Codepoints.Next(term.Value, ref i);
                    // Control characters such as line breaks are exempt, having nothing to draw.
                    Assert.True(cp < 0x20 || loaded.Contains(cp), $"{code} {term.Key}: U+{cp:X4} not loaded");
                }
        }
    }

    [Fact]
    public void Code_point_set_holds_every_character_of_every_text_once()
    {
        var texts = new[] { "abc", "Привет\nмир", "日本語", "😀 ok", null, "" };
        var set = Codepoints.Collect(texts);
        // Comparing the set with its own sorted, distinct copy checks both that nothing repeats
        // and that the order is ascending.
        Assert.Equal(set.Distinct().OrderBy(c => c), set);
        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t))
                continue;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = Codepoints.Next(t, ref i);
                if (cp != '\n')
                    Assert.Contains(cp, set);
            }
        }
        Assert.Contains(0x1F600, set); // a surrogate pair is one code point
        Assert.DoesNotContain((int)'\n', set);
        // U+1F600 is stored as the pair D83D DE00; finding D83D alone would mean the pair had been
        // split.
        Assert.DoesNotContain(0xD83D, set);
    }

    [Fact]
    public void Missing_font_file_is_one_error_line()
    {
        using var log = Log.Capture();
        // A missing file gives null and a logged error, not an exception.
        Assert.Null(FontFace.Load("x", "/nonexistent/font.ttf"));
        Assert.Contains("Fonts: missing font file /nonexistent/font.ttf", log.Errors);
    }

    [Fact]
    public void Every_term_of_every_language_has_glyphs_in_the_fonts()
    {
        var store = LocalisationStore.Load(ContentFolder.Resources);
        // Without this check an empty store would pass, as the loops below would have nothing to
        // look at.
        Assert.True(store.HasLanguage("en"));
        // Gathered in a list so that a failure names all the terms at once, not just the first.
        var missing = new List<string>();
        foreach (var code in store.LoadedLanguages)
            foreach (var kv in store.Terms(code))
                if (!s_fonts.CanDraw(kv.Value))
                    missing.Add(code + " " + kv.Key);
        Assert.Empty(missing);
    }
}
