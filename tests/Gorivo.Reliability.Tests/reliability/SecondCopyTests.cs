using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// Two copies of the game on one data directory would each write balances computed from their own stale
/// copy of the store, so the second is refused with a clear message; printing the store may run beside a game.
/// </summary>
public sealed class SecondCopyTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly string _dir = GameRun.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_second_copy_is_refused_while_the_first_plays_and_starts_once_the_first_is_killed()
    {
        using (var first = GameRun.Start(["--headless", "--level", "1", "--hold", "gas", "--frames", "100000000", "--data-dir", _dir]))
        {
            Assert.True(first.WaitForOutput("Gorivo starting", Timeout), $"the first copy did not start:\n{first.Output}");

            var (code, output, errors) = GameRun.Run(Timeout, ["--headless", "--level", "1", "--frames", "60", "--data-dir", _dir]);
            Assert.Equal(1, code);
            Assert.Contains("another copy of the game is already running", errors);
            Assert.Contains(_dir, errors);
            Assert.DoesNotContain("Gorivo starting", output);
            Assert.False(first.HasExited, "the first copy should play on");

            // reading while the first plays: the store as the first has written it so far
            var printed = GameRun.Run(Timeout, ["--print-store", "--data-dir", _dir]);
            Assert.True(printed.ExitCode == 0, printed.Err);
            using var store = JsonDocument.Parse(printed.Out);
            Assert.Equal(10f, store.RootElement.GetProperty("tuneEngine1").GetSingle());

            // the refusal is in the shared log too, for a player who only sees the window vanish
            Assert.Contains("another copy of the game is already running", File.ReadAllText(Path.Combine(_dir, "gorivo.log")));

            first.Kill(); // SIGKILL: the system drops the lock with the process
        }

        var again = GameRun.Run(Timeout, ["--headless", "--level", "1", "--frames", "60", "--data-dir", _dir]);
        Assert.True(again.ExitCode == 0, $"a copy started after the first was killed was refused:\n{again.Out}{again.Err}");
    }

    [Fact]
    public void Copies_on_different_data_directories_play_side_by_side()
    {
        var other = GameRun.TempDir();
        try
        {
            using var first = GameRun.Start(["--headless", "--level", "1", "--frames", "100000000", "--data-dir", _dir]);
            Assert.True(first.WaitForOutput("Gorivo starting", Timeout), first.Output);
            var (code, output, errors) = GameRun.Run(Timeout, ["--headless", "--level", "1", "--frames", "60", "--data-dir", other]);
            Assert.True(code == 0, output + errors);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }
}
