/*
 * Opens each screen in a fresh rig, then sets the window to one size after another and reads the
 * layout description as JSON at each. Open brings the screen up and names an element that must not
 * take input there, Elements turns the JSON into rectangles, and Overlap compares them in pairs.
 * Problems are gathered over all sizes and reported together at the end.
 */
using System.Text.Json;
using Gorivo.core;
using Gorivo.garage;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.app;
using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.hud;

/// <summary>
/// Every screen at every window size, read from the same description <c>--layout</c> writes: what takes input
/// lies inside the window and no two such elements overlap. The window changes size under each screen, as a
/// player's would, so a layout that is only right at the size it started with fails too.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Besides common shapes the list has a very wide window and a very low one, 1280 by 400, where
    /// elements have the least height to share.
    /// </summary>
    private static readonly (int W, int H)[] Sizes =
        [(640, 360), (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (3840, 2160), (1280, 400)];

    /// <summary>
    /// The order carries meaning: Open treats Level and everything after it as a screen inside a
    /// loaded level, so a new menu screen has to be placed before Level.
    /// </summary>
    public enum Screen
    {
        Menu, MenuStore, MenuSettings, MenuQuit, MenuTuneBuy, MenuGarage, MenuCarBuy, Advert,
        Map, Level, Snapshot, Rollover, OutOfFuel, LevelCompleted, Pause,
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_element_that_takes_input_lies_in_the_window_and_none_overlaps_another(Screen screen)
    {
        using var rig = new MenuRig();
        rig.Store.SetInt(Keys.coins, 100);
        string mustLack = Open(rig, screen);

        var faults = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            rig.Game.Host.Render.ScreenWidth = w;
            rig.Game.Host.Render.ScreenHeight = h;
            // The layout needs frames to follow the new size; read at once, it could still
            // describe the previous one.
            rig.Frames(2);
            var elements = Elements(Game.LayoutJson(rig.Runtime), out int width, out int height);
            Assert.Equal((w, h), (width, height));
            // An empty list would pass the other checks, so it counts as a fault itself.
            if (elements.Count == 0) faults.Add($"{w}x{h}: nothing takes input");
            foreach (var e in elements)
            {
                // Half a unit of slack on each side absorbs rounding: an edge at -0.4 passes, one
                // at -0.6 does not.
                if (e.X < -0.5 || e.Y < -0.5 || e.X + e.W > w + 0.5 || e.Y + e.H > h + 0.5)
                    faults.Add($"{w}x{h}: {e.Name} at {e.X},{e.Y} {e.W}x{e.H} leaves the window");
                if (e.Name.EndsWith(mustLack, StringComparison.Ordinal))
                    faults.Add($"{w}x{h}: {e.Name} takes input under the open panel");
            }
            for (int i = 0; i < elements.Count; i++)
                for (int j = i + 1; j < elements.Count; j++)
                    if (Overlap(elements[i], elements[j]))
                        faults.Add($"{w}x{h}: {elements[i].Name} overlaps {elements[j].Name}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// A new Screen member becomes a test row by itself, but without a case in Open it would only
    /// show the plain menu or level under its name.
    /// </summary>
    public static TheoryData<Screen> Screens()
    {
        var data = new TheoryData<Screen>();
        foreach (var s in Enum.GetValues<Screen>()) data.Add(s);
        return data;
    }

    /// <summary>Opens the screen; returns the name of an element that its open panel must keep from taking input.</summary>
    private static string Open(MenuRig rig, Screen screen)
    {
        if (screen is Screen.Map)
        {
            rig.Map();
            return "-";
        }
        if (screen >= Screen.Level)
        {
            rig.Game.LoadLevel(1);
            var car = rig.Game.Car;
            switch (screen)
            {
                case Screen.Snapshot: car.panel!.SetActive(true); break;
                case Screen.Rollover:
                    // Here the flag is set and not the panel, so the game has to react to it
                    // itself; the seconds that follow give it time to.
                    RolloverOrDie.rollover = true;
                    rig.Seconds(2.2f);
                    break;
                case Screen.OutOfFuel: rig.Find<NoFuelScript>().NoFuelPanel!.SetActive(true); break;
                case Screen.LevelCompleted: car.LevelCompleted!.SetActive(true); break;
                case Screen.Pause: rig.Find<PauseMenu>().Pause(); break;
            }
            rig.Frames(30);
            // With a panel open the gas pedal must not take input; the plain level has nothing to
            // rule out and returns "-" instead.
            return screen == Screen.Level ? "-" : "Gas";
        }
        rig.Menu();
        var menu = rig.Glavni;
        switch (screen)
        {
            case Screen.MenuStore: menu.Store(); break;
            case Screen.MenuSettings: menu.ShowSettings(); break;
            case Screen.MenuQuit: menu.DoYouReallyWantToQuit!.SetActive(true); break;
            case Screen.MenuTuneBuy: rig.Find<TuneEngineScript>().TuneUp(); break;
            case Screen.MenuGarage: menu.SelectCar(); break;
            case Screen.MenuCarBuy:
                menu.SelectCar();
                rig.Frames(2);
                // the second click on a locked car opens its buy panel
                rig.Find<SelectCarScript>().Car3();
                rig.Frames(2);
                rig.Find<SelectCarScript>().Car3();
                break;
            case Screen.Advert:
                rig.Seconds(0.5f);
                ADManager.BoolDisplayInterstitialAd = true;
                rig.Seconds(1f);
                // Without this check a missing advert would leave the plain menu to be tested in
                // its place.
                Assert.True(Gorivo.platform.PlatformServices.AdvertOnScreen);
                break;
        }
        rig.Frames(3);
        // The plain menu and the garage have no such rule, so they return "-"; on the others the
        // menu's play button must be out of reach.
        return screen is Screen.Menu or Screen.MenuGarage ? "-" : "PlayButton";
    }

    internal readonly record struct Element(string Name, double X, double Y, double W, double H);

    /// <summary>
    /// Copies names and numbers out of the parsed document, so the list stays valid after the
    /// document is disposed. A missing property throws, which fails the test and does not hide an
    /// element.
    /// </summary>
    internal static List<Element> Elements(string json, out int width, out int height)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        width = root.GetProperty("width").GetInt32();
        height = root.GetProperty("height").GetInt32();
        var list = new List<Element>();
        foreach (var e in root.GetProperty("elements").EnumerateArray())
            list.Add(new Element(e.GetProperty("name").GetString()!, e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble(),
                e.GetProperty("w").GetDouble(), e.GetProperty("h").GetDouble()));
        return list;
    }

    private static bool Overlap(Element a, Element b)
    {
        // Each value is the length shared on one axis, negative when the two are apart. Spans 0 to
        // 100 and 90 to 200 share 10; 0 to 100 and 100 to 200 share 0, so touching edges are no
        // overlap. Both axes must exceed the slack.
        double ox = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X);
        double oy = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
        return ox > 0.5 && oy > 0.5;
    }
}
