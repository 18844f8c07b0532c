/*
 * Pins the exact text of difficulty labels, scores and accuracies, including that numbers keep a
 * decimal point under cultures that write them differently. CultureScope switches the culture for
 * the length of a test.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Gameplay.Utilities;
using Lumivex.Tests.Core.Helpers;

namespace Lumivex.Tests.Gameplay;

public sealed class DisplayFormatsTests
{
    /// <summary>
    /// Ordinary labels round to one decimal (15.96 becomes 16.0), while RG and NL drop a zero
    /// fraction and write the point as a dash, so 2.5 becomes 2-5. A question mark replaces 0 and
    /// -1 for SP, RG and NL, but EZ prints -2.0 as a number.
    /// </summary>
    [Theory]
    [InlineData("IN", 14.5f, "IN  14.5")]
    [InlineData("HD", 12f, "HD  12.0")]
    [InlineData("AT", 15.96f, "AT  16.0")]
    [InlineData("SP", -1f, "SP  ?")]
    [InlineData("SP", 0f, "SP  ?")]
    [InlineData("EZ", -2f, "EZ  -2.0")]
    [InlineData(null, 3f, "  3.0")]
    [InlineData("RG", 3f, "RG No.3")]
    [InlineData("RG", 10f, "RG No.10")]
    [InlineData("RG", 2.5f, "RG No.2-5")]
    [InlineData("NL", 1.5f, "NL No.1-5")]
    [InlineData("NL", 20f, "NL No.20")]
    [InlineData("RG", -1f, "RG No.?")]
    [InlineData("NL", 0f, "NL No.?")]
    [InlineData("RG.EX", 4f, "RG-EX  4")]
    public void Difficulty_label(string? text, float number, string expected)
    {
        // The overload taking a LevelModel must agree with the one taking its two values.
        Assert.Equal(expected, DisplayFormats.FormatDifficultyLabel(text, number));
        Assert.Equal(expected, DisplayFormats.FormatDifficultyLabel(new LevelModel { DifficultyString = text, DifficultyNumber = number }));
    }

    [Fact]
    public void The_difficulty_number_does_not_follow_the_device_number_format()
    {
        // German formatting would write 14,5 here.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("IN  14.5", DisplayFormats.FormatDifficultyLabel("IN", 14.5f));
    }

    [Theory]
    [InlineData(0, "0000000")]
    [InlineData(968500, "0968500")]
    [InlineData(1000000, "1000000")]
    public void Score_has_seven_digits(int score, string expected)
    {
        Assert.Equal(expected, DisplayFormats.FormatScore(score));
    }

    /// <summary>
    /// The fraction is scaled by 100 and rounded, so 0.98766 gives 98.77%, with no space before the
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0f, "0.00%")]
    [InlineData("en-US", 1f, "100.00%")]
    [InlineData("en-US", 0.965f, "96.50%")]
    [InlineData("en-US", 0.98766f, "98.77%")]
    [InlineData("de-DE", 0.965f, "96.50%")]
    [InlineData("fr-FR", 0.5f, "50.00%")]
    [InlineData("ar-SA", 0.9999f, "99.99%")]
    public void Accuracy_is_a_percentage_with_two_decimals_whatever_the_device_format(string culture, float accuracy, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, DisplayFormats.FormatAccuracy(accuracy));
    }
}
