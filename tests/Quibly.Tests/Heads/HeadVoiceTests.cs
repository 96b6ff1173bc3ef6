using Quibly.Engine;
using Quibly.Engine.Tests;
using ZUQ;

namespace Quibly.Tests.Heads;

/// <summary>
/// The heads' voices in the shipped bank: each catalog head's cry (held while the jaws are open,
/// so it loops without a click) and its falling death cry, each on the voice bus and each its own,
/// and the other sounds a head plays.
/// </summary>
public class HeadVoiceTests
{
    const string VoicePrefix = "event:/Voice/Final/";

    static readonly SoundBank s_bank = SoundBank.Parse(File.ReadAllText(Path.Combine(ContentFolder.Path, SoundBank.ContentPath)))!;

    static List<string> CatalogHeads()
    {
        var inventory = InventoryQuibly.Load(ContentFolder.Resources, new GameSave(new PreferenceStoreAdapter(new PreferenceStore(null))))!;
        inventory.Init();
        var items = inventory.GetCatalogItemsByClass(InventoryQuibly.ITEM_CLASS_HEAD)!;
        return items.Select(i => i.Id).ToList();
    }

    public static TheoryData<string> Heads => new(CatalogHeads());

    /// <summary>The tones of a recipe, each held for <paramref name="lengths"/> times its length.</summary>
    static float[] Tonal(SoundRecipe recipe, int rate, int lengths = 1)
    {
        // Breath noise has no phase to keep; the seam is heard in the tones.
        var tones = new SoundRecipe();
        foreach (var l in recipe.Layers.Where(l => l.Wave != Waveform.Noise))
            tones.Layers.Add(new SoundLayer
            {
                Wave = l.Wave, Frequency = l.Frequency, EndFrequency = l.EndFrequency, Start = l.Start, Length = l.Length * lengths,
                Gain = l.Gain, Attack = l.Attack, Release = l.Release, Decay = l.Decay, Chord = l.Chord,
            });
        return Synthesizer.Render(tones, rate);
    }

    [Theory]
    [MemberData(nameof(Heads))]
    public void A_head_cries_while_its_jaws_are_open_without_a_click_and_falls_silent_when_it_dies(string id)
    {
        var cry = s_bank.Find(VoicePrefix + id);
        var death = s_bank.Find(VoicePrefix + id + "Death");
        Assert.NotNull(cry);
        Assert.NotNull(death);
        Assert.Equal((SoundDefines.BusIds.VOICE_BUS, SoundDefines.BusIds.VOICE_BUS), (cry.Bus, death.Bus));

        Assert.True(cry.Loop, "the cry is held as long as the jaws are open");
        Assert.InRange(cry.FadeOut, 0.05f, 0.3f);
        // Played round, the end runs into the start as the same tones held on would: the samples
        // on both sides of the seam are those of the tones held for two lengths.
        var loop = Tonal(cry.Recipe, s_bank.SampleRate);
        var held = Tonal(cry.Recipe, s_bank.SampleRate, lengths: 2);
        int n = loop.Length;
        float seam = 0f;
        for (int i = 0; i < 200; i++)
            seam = MathF.Max(seam, MathF.Max(MathF.Abs(loop[i] - held[n + i]), MathF.Abs(loop[n - 1 - i] - held[n - 1 - i])));
        Assert.True(seam < 0.01f, $"the loop's seam is off by {seam}");
        // And it starts from silence with no bigger a jump than the sound itself makes.
        float largestStep = 0f;
        for (int i = 1; i < n; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(loop[i] - loop[i - 1]));
        Assert.True(MathF.Abs(loop[0]) <= largestStep, $"the cry starts with a jump of {loop[0]}, the sound at most {largestStep}");

        Assert.False(death.Loop);
        Assert.InRange(death.Recipe.Duration, 0.4f, 0.8f);
        Assert.All(death.Recipe.Layers.Where(l => l.Wave != Waveform.Noise), l => Assert.True(l.EndFrequency < l.Frequency, "the death cry falls"));
    }

    [Fact]
    public void Every_head_has_a_voice_of_its_own()
    {
        var heads = CatalogHeads();
        Assert.NotEmpty(heads);
        foreach (var suffix in new[] { "", "Death" })
        {
            var recipes = heads.Select(id => (id, recipe: Describe(s_bank.Find(VoicePrefix + id + suffix)!.Recipe))).ToList();
            var shared = recipes.GroupBy(r => r.recipe).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(r => r.id))).ToList();
            Assert.True(shared.Count == 0, "heads sharing a voice" + suffix + ": " + string.Join("; ", shared));
        }
    }

    static string Describe(SoundRecipe r) => string.Join("|", r.Layers.Select(l =>
        $"{l.Wave} {l.Frequency} {l.EndFrequency} {l.Start} {l.Length} {l.Gain} {l.Attack} {l.Release} {l.Decay} {string.Join(",", l.Chord)}"));

    /// <summary>The other sounds a head plays: in the run, at its death and at a revive.</summary>
    public static readonly TheoryData<string> HeadSounds = new()
    {
        SoundDefines.HIGH_JUMP, SoundDefines.BIGGER_IMPACT, SoundDefines.POWERUP_SLIDE, SoundDefines.REVIVE,
        SoundDefines.REVIVE_COLLECT, SoundDefines.HIGH_JUMP_COLLECT, SoundDefines.BIGGER_COLLECT,
        SoundDefines.IMPACT, SoundDefines.SPLASH, SoundDefines.CROWD_CHEER, SoundDefines.CROWD_GASP, SoundDefines.CROWD_DISAPPOINTED,
    };

    [Theory]
    [MemberData(nameof(HeadSounds))]
    public void The_sounds_a_head_plays_are_one_shots_that_are_heard(string path)
    {
        var e = s_bank.Find(path);
        Assert.NotNull(e);
        Assert.False(e.Loop);
        Assert.NotEqual(SoundDefines.BusIds.VOICE_BUS, e.Bus);
        Assert.InRange(Synthesizer.Peak(Synthesizer.Render(e.Recipe, s_bank.SampleRate)), 0.1f, 1f);
    }
}
