/*
 * Seeds a data folder with leftover temporary files and with names that only resemble them, runs
 * the game over it once, and checks which files are gone after it exits.
 */
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>A write cut short by a kill leaves its temporary file; the next start clears the game's own and nothing else.</summary>
public sealed class StaleTemporaryTests : IDisposable
{
    private readonly string _dir = GameRun.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_temporaries_of_writes_cut_short_are_removed_at_start_and_the_players_files_kept()
    {
        string[] ours = ["replays/.level1-car2-last.run.4242.tmp", "levels/.Hill.json.31337.tmp", ".settings-copy.7.tmp", "window.json.tmp"];
        // These come close to the names above: notes.tmp has no leading dot or number, .x.tmp has
        // no number, and one ends in .rename. A cleanup that deletes whatever ends in .tmp fails
        // here.
        string[] theirs = ["levels/notes.tmp", "levels/.Hill.json.31337.rename", "levels/Hill.json", "replays/.x.tmp", "mine.tmp"];
        foreach (var file in ours.Concat(theirs))
        {
            var path = Path.Combine(_dir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "half a write");
        }

        var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(60), ["--headless", "--frames", "5", "--data-dir", _dir]);

        Assert.True(code == 0, errors);
        Assert.All(ours, f => Assert.False(File.Exists(Path.Combine(_dir, f)), $"{f} was left"));
        Assert.All(theirs, f => Assert.True(File.Exists(Path.Combine(_dir, f)), $"{f} was removed"));
    }
}
