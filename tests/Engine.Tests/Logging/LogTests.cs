/*
 * Writes numbered lines to a log and checks that its recent entries are the newest ones up to the
 * capacity, oldest first, including when the capacity is 0 or shrinks between writes.
 */
using KitchenLoop.Engine.Diagnostics;

namespace KitchenLoop.Engine.Tests.Logging;

public class LogTests
{
    // capacity, lines written, capacity changed to before the last line (0 = unchanged), the lines kept
    [Theory]
    [InlineData(3, 5, 0, "2 3 4")]
    [InlineData(3, 2, 0, "0 1")]
    [InlineData(2000, 2003, 0, "3..2002")]
    [InlineData(1, 3, 0, "2")]
    [InlineData(0, 3, 0, "")]
    [InlineData(5, 5, 2, "3 4")] // lowered: the next line leaves only the newest that fit
    public void The_newest_lines_up_to_the_capacity_are_kept_in_order(int capacity, int lines, int lowerTo, string kept)
    {
        var log = new Log(() => DateTime.UnixEpoch) { Capacity = capacity };
        for (int i = 0; i < lines; i++)
        {
            if (i == lines - 1 && lowerTo > 0) log.Capacity = lowerTo;
            log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var got = log.Recent.Select(e => e.Message).ToList();
        if (kept.Contains(".."))
        {
            // Both ends count, so 3..2002 stands for 2000 lines.
            var ends = kept.Split("..").Select(int.Parse).ToArray();
            Assert.Equal(Enumerable.Range(ends[0], ends[1] - ends[0] + 1).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), got);
        }
        else Assert.Equal(kept.Length == 0 ? Array.Empty<string>() : kept.Split(' '), got);
    }
}
