/*
 * Pins the exact text of the numbered preference keys, since saved progress is found again only if
 * the same number gives the same key under every culture.
 */
using System.Globalization;
using FieldDay.Game.Gameplay;

namespace FieldDay.Tests.Gameplay;

public sealed class SaveKeysTests
{
    /// <summary>
    /// int.MinValue is the edge case: its digits, 2147483648, do not fit in a positive int, so
    /// negating the number first would not work.
    /// </summary>
    [Theory]
    [InlineData(3, "LevelUnlocked3")]
    [InlineData(10, "LevelUnlocked10")]
    [InlineData(11, "LevelUnlocked11")]
    [InlineData(0, "LevelUnlocked0")]
    [InlineData(-3, "LevelUnlocked3")]              // digits only, no sign: the same key as 3
    [InlineData(int.MaxValue, "LevelUnlocked2147483647")]
    [InlineData(int.MinValue, "LevelUnlocked2147483648")]
    public void Composite_keys_are_the_prefix_then_plain_decimal_digits(int n, string expected)
    {
        Assert.Equal(expected, SaveKeys.LevelUnlocked(n));
    }

    [Fact]
    public void Composite_keys_ignore_the_current_culture()
    {
        // Restored in the finally block so that a failed assertion cannot leave the culture
        // changed.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA") { NumberFormat = { NativeDigits = ["٠", "١", "٢", "٣", "٤", "٥", "٦", "٧", "٨", "٩"] } };
            Assert.Equal("isVehiclepurchased2", SaveKeys.isVehiclepurchased(2));
            Assert.Equal("isDriverpurchased4", SaveKeys.isDriverpurchased(4));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
