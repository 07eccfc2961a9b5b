/*
 * Checks that `OutputFile.TryReplace` either puts exactly the given bytes at a path or refuses
 * with a reason, and in both cases leaves no temporary file behind. The theory's text selects the
 * starting state, and the same assertions then run for each state. Every test works inside its own
 * temporary directory.
 */
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Storage;

public sealed class OutputFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("over an old file")]
    [InlineData("into a folder not made yet")]
    [InlineData("past a stale temporary link")]
    public void A_replaced_file_holds_exactly_the_new_bytes_and_nothing_is_left_beside_it(string how)
    {
        // The nested folder is deliberately not created here, so the replacement has to create
        // both levels itself.
        string folder = how == "into a folder not made yet" ? Path.Combine(_dir.Path, "new", "deeper") : _dir.Path;
        string path = Path.Combine(folder, "kept.bin");
        string victim = Path.Combine(_dir.Path, "victim.txt");
        if (how == "over an old file") File.WriteAllText(path, "an older and much longer content than the new one");
        if (how == "past a stale temporary link")
        {
            // a link standing at the writer's own temporary name must be removed, never written through
            File.WriteAllText(victim, "untouched");
            File.CreateSymbolicLink(Path.Combine(folder, $".kept.bin.{Environment.ProcessId}.tmp"), victim);
        }

        Assert.True(OutputFile.TryReplace(path, [1, 2, 3], out var reason), reason);

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // In the link case the victim lies in the same folder, so it is filtered out; anything
        // else beside "kept.bin" fails the test.
        Assert.Equal(["kept.bin"], Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != "victim.txt"));
        if (how == "past a stale temporary link") Assert.Equal("untouched", File.ReadAllText(victim));
    }

    [Fact]
    public void A_folder_at_the_name_is_refused_with_its_reason_and_left_as_it_is()
    {
        string path = Path.Combine(_dir.Path, "taken");
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        Assert.False(OutputFile.TryReplace(path, [1], out var reason));

        Assert.Contains("is a directory", reason);
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }
}
