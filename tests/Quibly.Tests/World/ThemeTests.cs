/*
 * Checks how the theme manager picks a theme, blends from one to another, finds buildings and
 * reads its record. ThemeStage sets up a manager in a headless scene, and a ThemeDriver component
 * calls UpdateTheme in each scene frame, so blends advance only through Frame and Frames. The
 * manager's recolouring goes to a RecordingThemedWorld, whose lists the tests compare with the
 * expected calls and their order. Tests of missing or broken data capture the log before the
 * manager starts, so that errors from Init or Load are counted too.
 */
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>A world that notes what the theme manager asks of it, in order.</summary>
sealed class RecordingThemedWorld : IThemedWorld
{
    /// <summary>
    /// As a record it compares by value, so a test can check target, previous theme and progress in
    /// one go. A null Prev stands for a full recolour rather than a step of a blend.
    /// </summary>
    public sealed record Call(Theme Target, Theme? Prev, float Progress);

    public readonly List<Call> Calls = new();
    public readonly List<Theme> SectionRecolors = new();
    /// <summary>Every call, as one list of texts, to check the order of the two kinds.</summary>
    public readonly List<string> Order = new();

    public void SetThemeColors(Theme target, Theme? prev, float progress)
    {
        Calls.Add(new Call(target, prev, progress));
        // Only the previous theme tells the two kinds apart: without one the text is "set", with
        // one "blend".
        Order.Add(prev == null ? "set " + target.ID : "blend " + target.ID);
    }

    /// <summary>
    /// This world has no section chunks, so the manager's calls to RecolorSectionEnds are only
    /// noted.
    /// </summary>
    public LevelChunkStandard? SectionStart => null;
    public LevelChunkStandard? SectionEnd => null;

    public void RecolorSectionEnds(Theme theme)
    {
        SectionRecolors.Add(theme);
        Order.Add("sections " + theme.ID);
    }
}

/// <summary>Runs the theme manager's step every frame, as the game root does.</summary>
sealed class ThemeDriver : Component
{
    /// <summary>
    /// It is assigned after the component has been added, so it can be null and the update then
    /// does nothing.
    /// </summary>
    public ThemeManager? Themes;
    protected override void OnUpdate() => Themes?.UpdateTheme();
}

/// <summary>A scene with a theme manager of numbered themes and a world that notes its recolours.</summary>
sealed class ThemeStage
{
    /// <summary>
    /// At this step the half-second blend takes about thirty frames, which the frame counts in the
    /// tests rest on.
    /// </summary>
    public const float DT = 1f / 60f;

    public readonly Scene Scene = new(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
    public readonly TestWorld Services;
    public readonly RecordingThemedWorld World = new();
    public readonly ThemeManager Themes;
    int m_frame;

    /// <summary>
    /// When a manager is passed in, themeCount is ignored and the manager's own themes and
    /// buildings are used.
    /// </summary>
    public ThemeStage(int themeCount = 4, ThemeManager? themes = null)
    {
        Services = TestWorld.On(Scene);
        Themes = themes ?? new ThemeManager { m_themes = Enumerable.Range(0, themeCount).Select(MakeTheme).ToArray() };
        // Init resolves what the themes name through the scene, so custom managers must have their
        // lists filled before they come here. The recording world is attached before the first
        // SetTheme, so no recolour is missed.
        Themes.Init(Scene);
        Themes.World = World;
        Services.themes = Themes;
        Scene.CreateObject("themes").AddComponent<ThemeDriver>().Themes = Themes;
    }

    /// <summary>A theme whose every value tells it apart: colour channels and numbers grow with <paramref name="i"/>.</summary>
    public static Theme MakeTheme(int i)
    {
        // Makes a grey by repeating one byte three times: theme 1's pillars are 40, "#282828", and
        // theme 3's flag is 3 * 40 + 70 = 190, "#BEBEBE". The remainder keeps the byte within 255
        // for high indexes.
        string Hex(int offset) => "#" + string.Concat(Enumerable.Repeat(((i * 40 + offset) % 256).ToString("X2"), 3));
        var theme = new Theme
        {
            iD = "theme" + i,
            m_pillars = Hex(0), m_sky = Hex(10), m_skyHorizon = Hex(20), m_fogColor = Hex(30),
            m_waterHorizon = Hex(40), m_ripples = Hex(50), m_water = Hex(60), m_flag = Hex(70),
            m_skyPower = 0.1f * (i + 1), m_hue = 0.2f * i, m_hueUniformity = 0.1f * i, m_saturation = -0.1f * i,
            m_saturationUniformity = 0.05f * i, m_value = 0.03f * i, m_valueUniformity = 0.07f * i,
            m_fogClose = 0.01f * i, m_fogFar = 1f - 0.05f * i,
        };
        // The texture is set directly, so these themes need no sprite in the content, and each has
        // its own object to compare by reference.
        theme.m_skyTextureResolved = new Texture("sky" + i, 4, 4);
        return theme;
    }

    public Theme this[int i] => Themes.m_themes[i];

    /// <summary>
    /// The clock is worked out from the frame number instead of being added up, so rounding does
    /// not pile up over many frames.
    /// </summary>
    public void Frame() => Scene.RunFrame(DT, ++m_frame * DT);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>The blend's eased progress after a time into it.</summary>
    public static float Eased(float timer) => -0.5f * (MathF.Cos(MathF.PI * timer * 2f) - 1f);
}

public sealed class ThemeTests
{
    /// <summary>
    /// The zone is taken modulo the four themes: zone 4 gives theme 0 and zone 5 theme 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void A_challenge_takes_the_theme_of_its_zone_round_the_list_and_endless_the_first(int zone, int theme)
    {
        var stage = new ThemeStage(4);
        // The tutorial (challenge -1) counts as zone 0.
        stage.Services.progress!.currentChallengeSection = zone < 0 ? -1 : zone * ChallengeManager.ZoneProgressStruct.CHALLENGES_PER_ZONE + 2;
        Assert.Same(stage[theme], stage.Themes.GetCurrentTheme(GameMode.CHALLENGE));
        // The challenge section set above stays in place, which shows that endless mode ignores
        // it.
        Assert.Same(stage[0], stage.Themes.GetCurrentTheme(GameMode.ENDLESS));
    }

    [Fact]
    public void An_immediate_theme_is_current_and_target_at_once_and_recolours_fully()
    {
        var stage = new ThemeStage();
        // The second argument asks for a blend; false switches at once.
        stage.Themes.SetTheme(stage[2], false);
        Assert.Same(stage[2], stage.Themes.CurrentTheme);
        Assert.Same(stage[2], stage.Themes.TargetTheme);
        // One single call with no previous theme and progress 1 means a full recolour with no
        // blend step before it.
        Assert.Equal(new RecordingThemedWorld.Call(stage[2], null, 1f), Assert.Single(stage.World.Calls));

        stage.Themes.SetOptionsTheme();
        stage.Themes.SetCollectionTheme();
        // The options and collection themes are also set at once, each with one full recolour and
        // in the order asked for.
        Assert.Equal(new[] { "set theme2", "set " + stage.Themes.m_options.ID, "set " + stage.Themes.m_collection.ID }, stage.World.Order);
        Assert.Same(stage.Themes.Collection, stage.Themes.CurrentTheme);
    }

    [Fact]
    public void A_blend_eases_over_half_a_second_then_hands_over_recolouring_the_section_and_the_world()
    {
        var stage = new ThemeStage();
        stage.Themes.SetTheme(stage[0], false);
        // Emptied so that the blend's calls start at index 0, which the Skip near the end relies
        // on.
        stage.World.Calls.Clear();
        stage.World.Order.Clear();

        stage.Themes.SetTheme(stage[1], true);
        // While a blend runs, the current theme is still the old one and only the target has
        // changed.
        Assert.Same(stage[0], stage.Themes.CurrentTheme);
        Assert.Same(stage[1], stage.Themes.TargetTheme);

        float timer = 0f;
        int blendFrames = 0;
        // This timer follows the manager's own: a frame reports the progress for the time before
        // it and then adds its step, so the first frame reports 0. The easing gives 0 at 0 s, 0.5
        // at 0.25 s and 1 at 0.5 s.
        while (timer < ThemeManager.THEME_TRANSITION_SECONDS)
        {
            stage.Frame();
            var call = stage.World.Calls[^1];
            Assert.Same(stage[1], call.Target);
            Assert.Same(stage[0], call.Prev);
            Assert.Equal(ThemeStage.Eased(timer), call.Progress, 5);
            Assert.Same(stage[0], stage.Themes.CurrentTheme);
            timer += ThemeStage.DT;
            blendFrames++;
        }
        // Thirty steps of 1/60 may add up to slightly less than 0.5 in floats, and then one more
        // blend frame is needed.
        Assert.InRange(blendFrames, 30, 31);
        // The section ends are left alone for the whole blend and recoloured only at the handover.
        Assert.Empty(stage.World.SectionRecolors);

        // The frame after the last blend step hands over: the target becomes current and the timer
        // goes back to 0.
        stage.Frame();
        Assert.Same(stage[1], stage.Themes.CurrentTheme);
        Assert.Equal(0f, stage.Themes.TransitionTimer);
        // Past the blend steps exactly two calls remain, the section ends first and the full
        // recolour after them.
        Assert.Equal(new[] { "sections theme1", "set theme1" }, stage.World.Order.Skip(blendFrames));
        Assert.Equal(new RecordingThemedWorld.Call(stage[1], null, 1f), stage.World.Calls[^1]);

        // Nothing more once it has ended.
        int calls = stage.World.Order.Count;
        stage.Frames(5);
        Assert.Equal(calls, stage.World.Order.Count);
    }

    [Fact]
    public void A_blend_runs_on_scaled_time()
    {
        var stage = new ThemeStage();
        stage.Themes.SetTheme(stage[0], false);
        stage.Themes.SetTheme(stage[1], true);
        stage.Scene.Time.TimeScale = 0.5f;
        // At half speed the blend needs about 60 frames. After 45 it stands at 0.375 s and is
        // still running; 17 more take it past the end and the handover.
        stage.Frames(45);
        Assert.Same(stage[0], stage.Themes.CurrentTheme);
        stage.Frames(17);
        Assert.Same(stage[1], stage.Themes.CurrentTheme);
    }

    [Fact]
    public void The_next_theme_waits_for_a_running_blend_and_follows_the_list_round_after_it()
    {
        var stage = new ThemeStage(3);
        stage.Themes.SetTheme(stage[1], false);
        // Steps from theme 1 to theme 2 and starts a blend, which the calls below then run into.
        stage.Themes.ChangeToNextTheme();
        Assert.Same(stage[2], stage.Themes.TargetTheme);
        stage.Frames(2);

        // A theme pickup and the T key in the middle of the blend leave its target alone.
        stage.Themes.ChangeToNextTheme();
        // The key press is read by the next frame's update, so a frame has to run before its
        // effect, or lack of one, can be seen.
        stage.Scene.Input.Press(Key.T);
        stage.Frame();
        Assert.Same(stage[2], stage.Themes.TargetTheme);
        Assert.True(stage.Themes.OverridingTheme);

        // Forty frames outlast what is left of the blend, handover included.
        stage.Frames(40);
        Assert.Same(stage[2], stage.Themes.CurrentTheme);

        // After it, T moves on, round the end of the list.
        stage.Scene.Input.Press(Key.T);
        stage.Frame();
        // Index 2 is the last of three, so the next one is index 0.
        Assert.Same(stage[0], stage.Themes.TargetTheme);
        Assert.Same(stage[2], stage.World.Calls[^1].Prev);
    }

    /// <summary>
    /// The collection theme has no place in the list, so there is nothing to step on from and the
    /// list starts at its first entry.
    /// </summary>
    [Fact]
    public void The_next_theme_after_one_outside_the_list_is_the_first()
    {
        var stage = new ThemeStage(3);
        stage.Themes.SetCollectionTheme();
        stage.Themes.ChangeToNextTheme();
        Assert.Same(stage[0], stage.Themes.TargetTheme);
        stage.Frame();
        // The blend still starts from the theme on screen, even though that one is outside the
        // list.
        Assert.Same(stage.Themes.Collection, stage.World.Calls[^1].Prev);
    }

    [Fact]
    public void A_blend_started_during_another_starts_from_the_colours_on_screen()
    {
        var stage = new ThemeStage();
        Theme a = stage[0], b = stage[1], c = stage[3];
        stage.Themes.SetTheme(a, false);
        stage.Themes.SetTheme(b, true);
        // The eighteenth frame reports the progress for 17/60 s, about 0.60. That is past the
        // middle, which the check of the sky texture further down needs.
        stage.Frames(18);
        float shown = stage.World.Calls[^1].Progress;
        Assert.InRange(shown, 0.6f, 0.9f);

        stage.Themes.SetTheme(c, true);
        stage.Frame();
        var call = stage.World.Calls[^1];
        Assert.Same(c, call.Target);
        // The new blend starts at progress 0, so the screen shows exactly its Prev theme; a jump
        // would be visible if that were not the mix shown before.
        Assert.Equal(0f, call.Progress);
        var from = call.Prev!;
        // The start is a theme of its own, made from the mix, and neither of the two it was mixed
        // from.
        Assert.NotSame(a, from);
        Assert.NotSame(b, from);

        // Both helpers mix a and b by the progress last shown, which is what every value of the
        // start theme must equal.
        Color Lerp(Color x, Color y) => Color.Lerp(x, y, shown);
        float F(float x, float y) => x + (y - x) * shown;
        var cases = new (string, Color, Color)[]
        {
            ("pillars", from.Pillars, Lerp(a.Pillars, b.Pillars)), ("sky", from.Sky, Lerp(a.Sky, b.Sky)),
            ("horizon", from.SkyHorizon, Lerp(a.SkyHorizon, b.SkyHorizon)), ("fog", from.FogColor, Lerp(a.FogColor, b.FogColor)),
            ("water horizon", from.WaterHorizon, Lerp(a.WaterHorizon, b.WaterHorizon)), ("ripples", from.Ripples, Lerp(a.Ripples, b.Ripples)),
            ("water", from.Water, Lerp(a.Water, b.Water)), ("flag", from.Flag, Lerp(a.Flag, b.Flag)),
        };
        // Colours are compared channel by channel with a small margin, as the mix may round
        // differently, and the name tells which colour failed.
        foreach (var (name, got, want) in cases)
        {
            Assert.True(Math.Abs(got.R - want.R) < 1e-5f && Math.Abs(got.G - want.G) < 1e-5f && Math.Abs(got.B - want.B) < 1e-5f && Math.Abs(got.A - want.A) < 1e-5f,
                $"{name}: {got} is not {want}");
        }
        var floats = new (float, float)[]
        {
            (from.SkyPower, F(a.SkyPower, b.SkyPower)), (from.Hue, F(a.Hue, b.Hue)), (from.HueUniformity, F(a.HueUniformity, b.HueUniformity)),
            (from.Saturation, F(a.Saturation, b.Saturation)), (from.SaturationUniformity, F(a.SaturationUniformity, b.SaturationUniformity)),
            (from.Value, F(a.Value, b.Value)), (from.ValueUniformity, F(a.ValueUniformity, b.ValueUniformity)),
            (from.FogClose, F(a.FogClose, b.FogClose)), (from.FogFar, F(a.FogFar, b.FogFar)),
        };
        foreach (var (got, want) in floats)
            Assert.Equal(want, got, 5);
        // Past half way, the sky texture is the target's.
        Assert.Same(b.SkyTexture, from.SkyTexture);

        // The new blend runs its full length from there.
        stage.Frames(29);
        // Thirty frames of the new blend have run by now, the last at 29/60 s, so it has not
        // handed over. The current theme is still a, because the broken-off blend to b never
        // finished.
        Assert.Same(a, stage.Themes.CurrentTheme);
        stage.Frames(3);
        Assert.Same(c, stage.Themes.CurrentTheme);
    }

    /// <summary>
    /// The current theme is still theme 0 when it is asked for again, so taking it as already shown
    /// would leave the screen on the mix. It has to count as a new blend from that mix.
    /// </summary>
    [Fact]
    public void Turning_back_to_the_shown_theme_during_a_blend_blends_back_to_it()
    {
        var stage = new ThemeStage();
        stage.Themes.SetTheme(stage[0], false);
        stage.Themes.SetTheme(stage[1], true);
        stage.Frames(10);
        stage.Themes.SetTheme(stage[0], true);
        // More than the thirty-odd frames of a full blend, so the final full recolour is among the
        // calls.
        stage.Frames(40);
        // The screen ends on the theme itself, not stuck part way.
        Assert.Equal(new RecordingThemedWorld.Call(stage[0], null, 1f), stage.World.Calls[^1]);
        Assert.Same(stage[0], stage.Themes.CurrentTheme);
    }

    /// <summary>
    /// With no current theme there is nothing to blend from, so the request is carried out as an
    /// immediate change with one full recolour.
    /// </summary>
    [Fact]
    public void A_first_theme_asked_to_blend_is_shown_at_once_since_nothing_is_on_screen()
    {
        var stage = new ThemeStage();
        stage.Themes.SetTheme(GameMode.ENDLESS, true);
        Assert.Same(stage[0], stage.Themes.CurrentTheme);
        Assert.Equal(new RecordingThemedWorld.Call(stage[0], null, 1f), Assert.Single(stage.World.Calls));
    }

    [Fact]
    public void Empty_theme_and_building_lists_give_nothing_with_one_error_line_each()
    {
        using var log = Log.Capture();
        var stage = new ThemeStage(0);
        // Three rounds ask for everything again, so the two lines expected below also show that
        // each error is logged once and not on each request.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(stage.Themes.GetCurrentTheme(GameMode.CHALLENGE));
            stage.Themes.SetTheme(GameMode.ENDLESS, false);
            stage.Themes.ChangeToNextTheme();
            Assert.Null(stage.Themes.GetBuilding(i * 100, ChunkType.CHECKPOINT));
            stage.Frame();
        }
        Assert.Empty(stage.World.Calls);
        Assert.Null(stage.Themes.CurrentTheme);
        Assert.Equal(new[] { "ThemeManager: the record has no themes", "ThemeManager: the record has no building sets" },
            log.Errors);
    }

    /// <summary>
    /// Each array is one building set, with the building for plain checkpoints first and the one
    /// for major checkpoints second.
    /// </summary>
    static ThemeManager WithBuildings(params string[][] sets) =>
        new() { m_levelBuildings = sets.Select(s => new BuildingSet { m_buildingSets = s }).ToArray() };

    /// <summary>
    /// The set is the section divided by 100, modulo the three sets: 1134 gives 11, and 11 % 3 = 2
    /// is the third set, while 300 gives 3 and comes round to the first.
    /// </summary>
    [Theory]
    [InlineData(0, "a-small")]
    [InlineData(99, "a-small")]
    [InlineData(100, "b-small")]
    [InlineData(199, "b-small")]
    [InlineData(200, "c-small")]
    [InlineData(300, "a-small")]
    [InlineData(1134, "c-small")]
    public void A_section_takes_the_building_set_of_its_hundred_round_the_list(int section, string building)
    {
        var themes = WithBuildings(new[] { "a-small", "a-big" }, new[] { "b-small", "b-big" }, new[] { "c-small", "c-big" });
        var stage = new ThemeStage(themes: themes);
        // Buildings are looked up as templates, so every name needs one, even if it builds
        // nothing.
        foreach (var name in new[] { "a-small", "a-big", "b-small", "b-big", "c-small", "c-big", "test" })
            stage.Scene.Resources.RegisterTemplate(name, _ => { });
        Assert.Equal(building, stage.Themes.GetBuilding(section, ChunkType.CHECKPOINT)?.Name);
        Assert.Equal(building.Replace("small", "big"), stage.Themes.GetBuilding(section, ChunkType.MAJOR_CHECKPOINT_100)?.Name);

        // A test building takes the place of whatever the section would give.
        themes.m_testBuilding = "test";
        Assert.Equal("test", stage.Themes.GetBuilding(section, ChunkType.CHECKPOINT)?.Name);
    }

    [Theory]
    [InlineData(ChunkType.DEFAULT, null)]
    [InlineData(ChunkType.TUTORIAL, null)]
    [InlineData(ChunkType.COLLECTION, null)]
    [InlineData(ChunkType.CHECKPOINT, "small")]
    [InlineData(ChunkType.MAJOR_CHECKPOINT_10, "big")]
    [InlineData(ChunkType.MAJOR_CHECKPOINT_100, "big")]
    [InlineData(ChunkType.CHALLENGE, null)]
    [InlineData(ChunkType.TOTAL, null)]
    public void A_building_set_has_a_building_only_for_checkpoint_kinds(ChunkType type, string? building)
    {
        // A plain checkpoint takes entry 0 and both major kinds take entry 1; other kinds have no
        // building.
        Assert.Equal(building, new BuildingSet { m_buildingSets = new[] { "small", "big" } }.GetBuilding(type));
        // A set without its major entry has no major building.
        Assert.Equal(building == "small" ? "small" : null, new BuildingSet { m_buildingSets = new[] { "small" } }.GetBuilding(type));
    }

    [Fact]
    public void A_building_name_no_template_has_gives_none_with_one_error_line()
    {
        using var log = Log.Capture();
        var stage = new ThemeStage(themes: WithBuildings(new[] { "missing", "missing" }));
        // Different sections and kinds both lead to the same missing name, which must be logged
        // only once.
        Assert.Null(stage.Themes.GetBuilding(3, ChunkType.CHECKPOINT));
        Assert.Null(stage.Themes.GetBuilding(5, ChunkType.MAJOR_CHECKPOINT_10));
        Assert.Equal("ThemeManager: no building template 'missing'", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_sky_sprite_that_is_missing_is_one_error_line_and_no_texture()
    {
        using var log = Log.Capture();
        // One missing and one present sprite show that a failure in the first theme does not stop
        // the second from getting its texture.
        var themes = new ThemeManager { m_themes = new[] { new Theme { m_skyTexture = "no_such_sky" }, new Theme { m_skyTexture = "sky_fair" } } };
        var stage = new ThemeStage(themes: themes);
        Assert.Null(themes.m_themes[0].SkyTexture);
        Assert.NotNull(themes.m_themes[1].SkyTexture);
        Assert.Equal("Sprite \"no_such_sky\" not found", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Each row puts a null in another list. The second row names the building set that holds the
    /// null list, not the list itself.
    /// </summary>
    [Theory]
    [InlineData("{ \"m_themes\": [ {}, null ] }", "m_themes[1]")]
    [InlineData("{ \"m_levelBuildings\": [ { \"m_buildingSets\": null } ] }", "m_levelBuildings[0]")]
    [InlineData("{ \"m_cardColors\": [ \"#FFFFFF\", null ] }", "m_cardColors[1]")]
    public void A_record_with_a_null_entry_is_refused_with_one_error_line(string json, string hole)
    {
        using var log = Log.Capture();
        var resources = new ResourceRegistry(ResourceRegistry.DefaultContentRoot);
        // Puts the broken text in place of the record's own, so Load reads it by its usual name.
        resources.SetRecordText(ThemeManager.RESOURCE_NAME, json);
        // One null entry makes Load refuse the whole record, so no caller gets a manager with
        // holes in it.
        Assert.Null(ThemeManager.Load(resources));
        Assert.Equal($"ThemeManager: the record 'themeManager' could not be read (its field '{hole}' holds null)", Assert.Single(log.Errors));
    }

    [Fact]
    public void The_shipped_record_loads_and_everything_it_names_exists()
    {
        using var log = Log.Capture();
        var scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        // The building templates checked at the end have to be registered before they can be
        // loaded by name.
        GameRootTemplate.Register(scene.Resources);
        var themes = ThemeManager.Load(scene.Resources);
        Assert.NotNull(themes);
        themes.Init(scene);
        var sprites = SpriteLibrary.For(scene);

        Assert.True(themes.m_themes.Length >= 4);
        // The options and collection themes stand outside the list but must meet the same rules,
        // and their IDs must differ from the others too.
        var all = themes.m_themes.Append(themes.m_options).Append(themes.m_collection).ToList();
        Assert.Equal(all.Count, all.Select(t => t.ID).Distinct().Count());
        foreach (var theme in all)
        {
            Assert.Empty(theme.UnreadableColors());
            // The pattern fails on a missing sprite as well as on one that is not standalone, so
            // both give the message with the theme's ID.
            Assert.True(sprites.Get(theme.m_skyTexture) is { Standalone: true }, $"{theme.ID}: sky '{theme.m_skyTexture}' is not a repeating sprite");
            Assert.NotNull(theme.SkyTexture);
            // The near end of the fog must lie before its far end, or the range between them would
            // be empty or reversed.
            Assert.True(theme.FogClose < theme.FogFar, theme.ID);
        }

        Assert.True(themes.CardPatterns.Count >= 4);
        foreach (var name in themes.CardPatterns)
            Assert.True(sprites.Get(name) is { Standalone: true }, $"card pattern '{name}' is not a repeating sprite");
        Assert.True(themes.CardColors.Count >= 6);
        // Counts the texts that parse as colours; any that does not makes the count fall short of
        // the array's length.
        Assert.Equal(themes.m_cardColors.Length, themes.m_cardColors.Count(c => Color.TryParseHex(c, out _)));

        var locked = themes.LockedCharacterMaterial!;
        Assert.True(File.Exists(scene.Resources.ResolveFile("shaders/" + locked.ShaderName + ".fs")));
        Assert.True(locked.HasProperty("_Color"));

        Assert.True(themes.m_levelBuildings.Length >= 2);
        foreach (var set in themes.m_levelBuildings)
        {
            // These two kinds reach both entries of a set, the plain and the major building.
            foreach (var type in new[] { ChunkType.CHECKPOINT, ChunkType.MAJOR_CHECKPOINT_10 })
            {
                var name = set.GetBuilding(type);
                var template = scene.Resources.LoadTemplate(name!);
                Assert.True(template != null, $"no template '{name}'");
                var building = template.Instantiate<Building>(scene);
                Assert.NotNull(building);
                Assert.NotEmpty(building.m_flags);
                // Every flag needs its own flagpole, so the two arrays must be of equal length.
                Assert.Equal(building.m_flags.Length, building.m_flagpoles.Length);
                Assert.NotNull(building.SectionText);
            }
        }
        // Warnings count as failures here, so content that loads but complains does not pass.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
