/*
 * Pins the exact wording the player reads for ranks and times, and the rule a display name must
 * pass. The functions under test are called directly with plain values, so nothing has to be set
 * up and no state is shared. LiveServerTests compares whole rank lines too, so a change of wording
 * has to be made in both places.
 */
using Gorivo.online;

namespace Gorivo.Tests.online;

public sealed class RankTextTests
{
    /// <summary>
    /// The last digit picks the ending unless the last two are 11, 12 or 13: 21 gives "21st", but
    /// 111 and 1013 take "th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    [InlineData(111, "111th")]
    [InlineData(1013, "1013th")]
    public void Ordinals(long n, string shown) => Assert.Equal(shown, RankText.Ordinal(n));

    /// <summary>
    /// A numbered level is named in the line, while an id beginning with "c-" is shown as "this
    /// level".
    /// </summary>
    [Theory]
    [InlineData("3", 12, 340, 3, 51, "12th of 340 on level 3 — 3rd with this car")]
    [InlineData("c-0123456789abcdef", 1, 1, 1, 1, "1st of 1 on this level — 1st with this car")]
    public void The_panel_line_names_the_level_and_both_ranks(string level, long all, long allOf, long car, long carOf, string shown)
        => Assert.Equal(shown, RankText.Rank(level, all, allOf, car, carOf));

    /// <summary>
    /// Rounding to hundredths comes before the split into minutes: 59.999 becomes 60.00 and so
    /// "1:00.00", not "60.00". A negative time shows as a dash.
    /// </summary>
    [Theory]
    [InlineData(9.054, "9.05")]
    [InlineData(72.2, "1:12.20")]
    [InlineData(59.999, "1:00.00")]
    [InlineData(-1, "–")]
    public void Times_read_as_the_boards_show_them(double seconds, string shown) => Assert.Equal(shown, RankText.Time(seconds));

    /// <summary>
    /// Null means the name is accepted. Spaces at the ends are tolerated but do not count, so four
    /// spaces fail. "Ab" is one character too short, and the name of digits has 21, one over the
    /// limit of 20.
    /// </summary>
    [Theory]
    [InlineData("Ana", null)]
    [InlineData("  Ana B_2-x  ", null)]
    [InlineData("Ab", PlayerName.Rule)]
    [InlineData("    ", PlayerName.Rule)]
    [InlineData("a23456789012345678901", PlayerName.Rule)]
    [InlineData("Ana;DROP", PlayerName.Rule)]
    [InlineData("Ana\nB", PlayerName.Rule)]
    public void Display_names_follow_the_servers_rules(string name, string? problem) => Assert.Equal(problem, PlayerName.Problem(name));
}
