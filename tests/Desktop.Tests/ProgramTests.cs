/*
 * Calls Program.Main directly and checks the exit code it returns: 0 for help and for a finished
 * headless run, 2 for switches that are unknown, incomplete or do not go together.
 */
namespace KitchenLoop.Desktop.Tests;

/// <summary>The command line's outcomes, without a window.</summary>
public class ProgramTests
{
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--no-such-switch" }, 2)]
    [InlineData(new[] { "--frames", "zero" }, 2)]
    [InlineData(new[] { "--gallery" }, 2)]
    [InlineData(new[] { "--headless", "--sound-log" }, 2)]
    [InlineData(new[] { "--gallery", "pics", "--headless" }, 2)]
    [InlineData(new[] { "--gallery", "pics", "--screenshot", "s.png" }, 2)]
    public void Help_and_bad_switches_end_before_the_game_starts(string[] args, int code) =>
        Assert.Equal(code, Program.Main(args));

    [Fact]
    public void A_headless_run_plays_its_seconds_saves_and_exits_with_0()
    {
        // A fresh folder means the save.db found below can only come from this run; the finally
        // block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), $"kl-headless-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--seconds", "0.5", "--data-dir", dir }));
            Assert.True(File.Exists(Path.Combine(dir, "save.db")), "the saved game is written on the way out");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
