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

    static float[] Tonal(SoundRecipe recipe, int rate)
    {
        // Breath noise has no phase to keep; the seam is heard in the tones.
        var tones = new SoundRecipe();
        tones.Layers.AddRange(recipe.Layers.Where(l => l.Wave != Waveform.Noise));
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
        var pcm = Tonal(cry.Recipe, s_bank.SampleRate);
        float largestStep = 0f;
        for (int i = 1; i < pcm.Length; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(pcm[i] - pcm[i - 1]));
        // Starting from silence and wrapping from the last sample to the first are no bigger a jump
        // than the sound itself makes.
        Assert.True(MathF.Abs(pcm[0]) <= largestStep, $"the cry starts with a jump of {pcm[0]}");
        float seam = MathF.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= largestStep, $"the loop's seam jumps {seam}, the sound at most {largestStep}");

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
