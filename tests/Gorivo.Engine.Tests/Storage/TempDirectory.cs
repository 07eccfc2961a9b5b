/*
 * Gives a test its own scratch directory: the constructor creates it, File builds paths inside it
 * without creating anything, and Dispose deletes the whole tree, swallowing I/O and access errors
 * so that those do not fail the test.
 */
namespace Gorivo.Engine.Tests.Storage;

/// <summary>A fresh, empty directory under the system temp folder, removed on dispose.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gorivo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // Tests may leave it read-only.
            if (!OperatingSystem.IsWindows())
            {
                // Unix allows entries to be removed only from a directory with write and search
                // permission, so the directories are reset and not the files.
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                {
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
