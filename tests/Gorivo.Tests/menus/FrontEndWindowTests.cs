using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.menus;

/// <summary>
/// The real executable in a window on the virtual display, played by real input events: from the main menu
/// press play, hold the gas, pause with Escape and go back to the main menu. The window's own screenshot key
/// (F12, saved in the working directory) takes the pictures along the way.
/// </summary>
// its games open their windows on a display of the class's own, where its keys and clicks meet no other test's window
public sealed class FrontEndWindowTests : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly string _dir = GameRun.TempDir();
    private readonly string _shots;

    public FrontEndWindowTests()
    {
        _shots = Path.Combine(_dir, "shots");
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        _display?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // where things are in a 1280 × 720 window: the menu's play button, the level's gas pedal, the pause menu's main-menu button
    private const int PlayX = 210, PlayY = 438;
    private const int GasX = 1172, GasY = 600;
    private const int PauseMenuX = 640, PauseMenuY = 518;

    [DisplayFact]
    public void From_the_main_menu_play_drive_pause_and_return_to_the_menu_with_mouse_and_keys()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        var stats = Path.Combine(_dir, "stats.json");
        // the screenshot key saves into the working directory, so the game runs in the shots folder
        using var game = GameRun.Start(["--data-dir", _dir, "--stats", stats], wrapper: ["sh", "-c", "cd \"$0\" && exec \"$@\"", _shots]);
        ulong window = X11.FindWindow(game.Id, Timeout);
        Assert.True(window != 0, $"no window appeared:\n{game.Output}");
        Assert.True(game.WaitForOutput("Gorivo starting: scene 0", Timeout), "without --level the game must open the main menu:\n" + game.Output);
        using var x = new X11();
        x.Focus(window);
        X11.Xdo("mousemove", "600", "300");

        var menu = ShotUntil(game, "menu", p => IsGreen(p.At(PlayX, PlayY)), $"the play button at {PlayX},{PlayY}");
        Assert.False(IsGreen(menu.At(GasX, GasY)), "no gas pedal on the menu");

        Click(PlayX, PlayY);
        ShotUntil(game, "level", p => IsGreen(p.At(GasX, GasY)), "level 1 with its gas pedal after play");

        X11.Xdo("keydown", "Right");
        // three seconds of driving, in frames too: a loaded machine that draws few of them drives less far in that time
        using (var frames = new FrameCounter(window))
        {
            var held = Stopwatch.StartNew();
            Assert.True(frames.WaitForMore(30, Timeout, () => game.HasExited), $"the level drew no frames while driving:\n{game.Output}");
            if (held.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(TimeSpan.FromSeconds(3) - held.Elapsed);
        }
        var driving = Shot(game, "driving");
        X11.Xdo("keyup", "Right");

        Key("Escape");
        ShotUntil(game, "paused", p => p.MeanBrightness() < driving.MeanBrightness() - 15, "the pause menu dimming the level");

        Click(PauseMenuX, PauseMenuY);
        Assert.True(game.WaitForOutput("Loadning menu...", Timeout), "the pause menu's main-menu button should leave the level:\n" + game.Output);
        ShotUntil(game, "back", p => IsGreen(p.At(PlayX, PlayY)), "the main menu's play button again");

        // the report the pause menu raised carries the distance the car drove with the gas held
        var report = game.Output.Split('\n').LastOrDefault(l => l.Contains("report: not sent", StringComparison.Ordinal)) ?? "";
        Assert.True(DistanceIn(report) > 5, "a run report with the distance driven: " + report);

        x.Close(window);
        int code = game.WaitForExit(Timeout);
        Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        Assert.DoesNotContain("Exception in", game.Output);
        Assert.Contains("\"scene\": 0", File.ReadAllText(stats));
    }

    private static int DistanceIn(string report)
    {
        // the distance travels as the label's text, a number followed by "m"
        var m = System.Text.RegularExpressions.Regex.Match(report, @"=(\d+)m(&|$)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    private static bool IsGreen((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 40;

    private void Click(int x, int y)
    {
        X11.Xdo("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        X11.Xdo("mousedown", "1");
        Thread.Sleep(150);
        X11.Xdo("mouseup", "1");
    }

    private static void Key(string key)
    {
        X11.Xdo("keydown", key);
        Thread.Sleep(120);
        X11.Xdo("keyup", key);
    }

    /// <summary>Takes pictures until one shows what the test waits for; a slow machine gets the time it needs.</summary>
    private Png ShotUntil(GameRun game, string name, Func<Png, bool> shows, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var shot = Shot(game, name);
            if (shows(shot)) return shot;
            if (sw.Elapsed > Timeout) throw new Xunit.Sdk.XunitException($"the screen never showed {what} (last picture: {name}.png):\n{game.Output}");
            Thread.Sleep(500);
        }
    }

    /// <summary>Presses the screenshot key until a new picture appears (a key can go unseen in the window's first frames).</summary>
    private Png Shot(GameRun game, string name)
    {
        int before = Directory.GetFiles(_shots, "screenshot*.png").Length;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Key("F12");
            var sw = Stopwatch.StartNew();
            // a frame of a loaded machine can take seconds: the key is pressed again only when it was surely missed
            while (sw.Elapsed < TimeSpan.FromSeconds(15))
            {
                var files = Directory.GetFiles(_shots, "screenshot*.png");
                if (files.Length > before)
                {
                    var newest = files.OrderBy(File.GetLastWriteTimeUtc).Last();
                    // the game may still be writing it
                    var writing = Stopwatch.StartNew();
                    while (!EndsAsPng(newest) && writing.Elapsed < Timeout) Thread.Sleep(50);
                    var kept = Path.Combine(_shots, name + ".png");
                    File.Move(newest, kept, overwrite: true);
                    return Png.Read(kept);
                }
                Thread.Sleep(100);
            }
        }
        throw new Xunit.Sdk.XunitException($"no screenshot '{name}' was saved:\n{game.Output}");
    }

    private static bool EndsAsPng(string path)
    {
        ReadOnlySpan<byte> end = [(byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        try
        {
            var data = File.ReadAllBytes(path);
            return data.AsSpan().EndsWith(end);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Just enough of PNG for the window's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
    private sealed class Png
    {
        private readonly byte[] _pixels;
        private readonly int _bpp;

        private Png(int width, int height, int bpp, byte[] pixels)
        {
            Width = width;
            Height = height;
            _bpp = bpp;
            _pixels = pixels;
        }

        public int Width { get; }
        public int Height { get; }

        public (int R, int G, int B) At(int x, int y)
        {
            // the window may not be exactly 1280 × 720; the layout scales with it
            int px = Math.Clamp(x * Width / 1280, 0, Width - 1), py = Math.Clamp(y * Height / 720, 0, Height - 1);
            int i = (py * Width + px) * _bpp;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }

        public double MeanBrightness()
        {
            long sum = 0;
            int n = 0;
            for (int i = 0; i + 2 < _pixels.Length; i += _bpp * 7)
            {
                sum += _pixels[i] + _pixels[i + 1] + _pixels[i + 2];
                n++;
            }
            return n == 0 ? 0 : sum / (3.0 * n);
        }

        public static Png Read(string path)
        {
            var data = File.ReadAllBytes(path);
            int width = 0, height = 0, colorType = 0;
            using var idat = new MemoryStream();
            for (int i = 8; i + 8 <= data.Length;)
            {
                int length = (data[i] << 24) | (data[i + 1] << 16) | (data[i + 2] << 8) | data[i + 3];
                string type = System.Text.Encoding.ASCII.GetString(data, i + 4, 4);
                if (type == "IHDR")
                {
                    width = (data[i + 8] << 24) | (data[i + 9] << 16) | (data[i + 10] << 8) | data[i + 11];
                    height = (data[i + 12] << 24) | (data[i + 13] << 16) | (data[i + 14] << 8) | data[i + 15];
                    colorType = data[i + 17];
                }
                else if (type == "IDAT") idat.Write(data, i + 8, length);
                i += 12 + length;
            }
            int bpp = colorType == 6 ? 4 : 3;
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var src = raw.ToArray();
            int stride = width * bpp;
            var pixels = new byte[stride * height];
            for (int y = 0; y < height; y++)
            {
                int filter = src[y * (stride + 1)];
                int s = y * (stride + 1) + 1, d = y * stride;
                for (int k = 0; k < stride; k++)
                {
                    int a = k >= bpp ? pixels[d + k - bpp] : 0;
                    int b = y > 0 ? pixels[d - stride + k] : 0;
                    int c = k >= bpp && y > 0 ? pixels[d - stride + k - bpp] : 0;
                    int v = src[s + k];
                    pixels[d + k] = (byte)(filter switch
                    {
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        4 => v + Paeth(a, b, c),
                        _ => v,
                    });
                }
            }
            return new Png(width, height, bpp, pixels);
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
