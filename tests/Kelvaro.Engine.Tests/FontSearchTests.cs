namespace Kelvaro.Engine.Tests;

public class FontSearchTests
{
    [Theory]
    // bold file, letters the font must have, expected: regular and bold found (or nothing); no fontconfig families
    [InlineData("Vazirmatn-Bold.ttf", "پچژگی", "Vazirmatn-Regular.ttf", "Vazirmatn-Bold.ttf")]
    [InlineData("Missing-Bold.ttf", "پچژگی", "Vazirmatn-Regular.ttf", "Vazirmatn-Regular.ttf")]
    [InlineData("Vazirmatn-Bold.ttf", "\uE000", null, null)]      // a font without the letters is not taken
    public void A_search_takes_the_first_folder_font_that_has_the_letters_and_a_bold_beside_it(string bold, string coverage, string? regularFound, string? boldFound)
    {
        var search = new FontSearch(TestFonts.Folders(), "Vazirmatn-Regular.ttf", bold, [], "hint") { Coverage = coverage };
        var found = FontLocator.Find(search);
        Assert.Equal(regularFound, found == null ? null : Path.GetFileName(found.Regular));
        Assert.Equal(boldFound, found == null ? null : Path.GetFileName(found.Bold));
    }
}
