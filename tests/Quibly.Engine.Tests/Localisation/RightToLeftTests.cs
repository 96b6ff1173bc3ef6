namespace Quibly.Engine.Tests;

public class RightToLeftTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום עולם", "םלוע םולש")]
    [InlineData("יש 123 נקודות", "תודוקנ 123 שי")]          // numbers keep their order
    [InlineData("מחיר 12.50", "12.50 ריחמ")]                 // with their decimal point
    [InlineData("שלב v2", "v2 בלש")]                          // Latin runs keep their order
    [InlineData("(שלום)", "(םולש)")]                          // brackets mirrored
    [InlineData("א\nבג", "א\nגב")]                            // each line on its own, lines in order
    [InlineData("abc", "abc")]                                 // nothing right-to-left: unchanged
    [InlineData("מרחק: 5 מ", "מ 5 :קחרמ")]
    [InlineData("שלום Hello World", "Hello World םולש")]     // a Latin phrase keeps its word order
    [InlineData("ציון 1, 2 ו-3", "3-ו 1, 2 ןויצ")]
    [InlineData("כל הכבוד 🎉!", "!🎉 דובכה לכ")]            // an emoji stays whole
    public void Fix_reorders_for_a_left_to_right_renderer(string? text, string expected) =>
        Assert.Equal(expected, RightToLeft.Fix(text));

    [Theory]
    [InlineData("ar", true)]
    [InlineData("he", true)]
    [InlineData("fa-IR", true)]
    [InlineData("en", false)]
    [InlineData("zh-TW", false)]
    public void Right_to_left_languages(string code, bool rtl) =>
        Assert.Equal(rtl, LocalisationStore.IsRightToLeftLanguage(code));
}
