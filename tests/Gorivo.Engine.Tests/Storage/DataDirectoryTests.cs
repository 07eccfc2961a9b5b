/*
 * Checks how DataDirectory.Resolve picks the data folder from an override, XDG_DATA_HOME and HOME.
 * The tests change variables of the whole process, so the old values are read when the test object
 * is built and put back in Dispose.
 */
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _home = Environment.GetEnvironmentVariable("HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        Environment.SetEnvironmentVariable("HOME", _home);
    }

    [Theory]
    [InlineData("/tmp/mine", "/data", "/home/p", "/tmp/mine")]
    [InlineData(null, "/data", "/home/p", "/data/gorivo")]
    [InlineData("", "/data", "/home/p", "/data/gorivo")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/gorivo")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/gorivo")]
    [InlineData(null, "relative/data", "/home/p", "/home/p/.local/share/gorivo")]
    public void Resolves_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        // Returns early on Windows, where the Unix paths in the rows do not apply.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // A null value removes the variable. Empty or relative XDG values must fall through to
        // HOME, as the last three rows expect.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Environment.SetEnvironmentVariable("HOME", home);

        Assert.Equal(expected, DataDirectory.Resolve(overrideDir));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves"));
    }
}
