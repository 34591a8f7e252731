/*
 * Checks the wording of distance captions and that repeated captions reuse their strings.
 */
using FieldDay.Game.Gameplay;

namespace FieldDay.Tests.Gameplay;

public class DistanceCaptionsTests
{
    /// <summary>
    /// Negative distances read as 0, and from a kilometre up the unit changes with one decimal:
    /// 1250 gives 1.3.
    /// </summary>
    [Theory]
    [InlineData(23.4f, "Field · 23 m")]
    [InlineData(0f, "Field · 0 m")]
    [InlineData(-2f, "Field · 0 m")]
    [InlineData(999.4f, "Field · 999 m")]
    [InlineData(1250f, "Field · 1.3 km")]
    public void A_caption_reads_as_the_hud_writes_distances(float metres, string expected)
        => Assert.Equal(expected, new DistanceCaptions().For("Field", metres));

    [Fact]
    public void Driving_along_rewrites_the_caption_without_garbage_and_a_new_name_is_never_stale()
    {
        var captions = new DistanceCaptions();
        captions.For("Field", 150f); // the hundred metres it falls in are made here
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Rounds to 199 down to 100, all within the hundred prepared above, so no allocation is
        // allowed.
        for (int m = 199; m >= 100; m--) captions.For("Field", m + 0.3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // 119.8 rounds to 120, so the same string object must return.
        Assert.Same(captions.For("Field", 120f), captions.For("Field", 119.8f));
        Assert.Equal("Tractor · 120 m", captions.For("Tractor", 120f));
        Assert.Equal("Field · 120 m", captions.For("Field", 120f));
    }
}
