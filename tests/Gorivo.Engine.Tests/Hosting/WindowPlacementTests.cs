using Gorivo.Engine.Hosting;

namespace Gorivo.Engine.Tests.Hosting;

/// <summary>The window's remembered size and place: kept across a write and a read, fitted to the screen, and never trusted blindly.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gorivo-placement-").FullName;

    public void Dispose()
    {
        // A file still in use or a denied delete leaves the directory behind instead of failing a
        // test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_written_placement_reads_back_the_same()
    {
        var path = Path.Combine(_dir, "window.json");
        // Fullscreen is true, not the default of a bool, so losing the flag on the way would break
        // the equality below.
        var placed = new WindowPlacement(120, 90, 1000, 700, Fullscreen: true);
        placed.Write(path);
        Assert.Equal(placed, WindowPlacement.Read(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(100, 80, 1000, 700, 100, 80, 1000, 700)]       // fits: unchanged
    [InlineData(500, 400, 5000, 3000, 0, 0, 1920, 1080)]       // larger than the screen: cut to it
    [InlineData(1800, 1000, 800, 600, 1120, 480, 800, 600)]    // hanging off the screen: moved back on
    [InlineData(-300, -50, 800, 600, 0, 0, 800, 600)]
    [InlineData(10, 10, 100, 50, 10, 10, 320, 200)]            // below the smallest window: raised to it
    [InlineData(10, 10, 320, 200, 10, 10, 320, 200)]           // the smallest window itself: kept
    [InlineData(0, 0, 1920, 1080, 0, 0, 1920, 1080)]           // the whole screen exactly: kept, not moved
    [InlineData(1, 0, 1920, 1080, 0, 0, 1920, 1080)]           // one pixel off it: moved back
    public void A_saved_placement_is_fitted_to_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // The expected position goes with the fitted size: x 1800 with width 800 would end at
        // 2600, so x becomes 1920 - 800 = 1120, and y becomes 1080 - 600 = 480.
        var fitted = new WindowPlacement(x, y, w, h, false).ClampTo(1920, 1080, 320, 200);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 600}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"800\", \"height\": 600}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 99999999999, \"height\": 600}")]
    public void A_damaged_file_is_ignored(string content)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, content);
        Assert.Null(WindowPlacement.Read(path));
    }

    [Fact]
    public void A_file_too_large_or_a_directory_in_its_place_is_not_read()
    {
        var big = Path.Combine(_dir, "big.json");
        // The padding alone is MaxFileBytes long, so the file is over the limit, and trailing
        // spaces are legal in JSON, so they do not damage the content.
        File.WriteAllText(big, "{\"x\": 1, \"y\": 2, \"width\": 800, \"height\": 600}" + new string(' ', WindowPlacement.MaxFileBytes));
        Assert.Null(WindowPlacement.Read(big));
        var folder = Path.Combine(_dir, "folder.json");
        Directory.CreateDirectory(folder);
        Assert.Null(WindowPlacement.Read(folder));
        Assert.Null(WindowPlacement.Read(Path.Combine(_dir, "missing.json")));
    }
}
