using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.menus;
using Gorivo.platform;

namespace Gorivo.Tests.Support;

/// <summary>
/// The real front end on the headless host: a store of the test's choosing without the command line's tuning
/// floors (the menu writes its own), the desktop advert network on a network the test switches, quick adverts,
/// and the log lines written while the test runs.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    private readonly List<string> _log = new();

    public MenuRig(ISettingsStore? store = null, bool reachable = true)
    {
        Game = new GameRig(store, tuningFloors: false);
        Net = new FixedNetworkReachability(reachable);
        PlatformServices.Ads = new DesktopAdNetwork(AdMode.Ok, Net, new AdTimings(LoadLatency: 0.1f, InterstitialCloseDelay: 0.5f, RewardedLength: 1f));
        Log.LineWritten += OnLine;
    }

    public GameRig Game { get; }
    public FixedNetworkReachability Net { get; }
    public ISettingsStore Store => Game.Store;
    public Runtime Runtime => Game.Runtime;
    public int Scene => Runtime.LoadedSceneIndex;

    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    public MenuRig Menu()
    {
        Game.Load(SceneTable.MainMenu);
        return this;
    }

    public MenuRig Map()
    {
        Game.Load(SceneTable.LevelMap);
        return this;
    }

    public GlavniMeni Glavni => Game.Find<GlavniMeni>();

    public T Find<T>() where T : class => Game.Find<T>();

    public void Frames(int n) => Game.Frames(n);

    public void Seconds(float s) => Game.Seconds(s);

    /// <summary>A key pressed for one frame and let go on the next, as a player taps it.</summary>
    public void Press(Key key)
    {
        Game.Input.Hold(key);
        Frames(1);
        Game.Input.Release(key);
        Frames(1);
    }

    /// <summary>A tap of the pointer on the centre of an element: down one frame, up the next.</summary>
    public void Tap(Engine.Scenes.Component element) => Tap(element.GetComponent<UIRect>()!.ScreenCenter);

    public void Tap(Vector2 screen)
    {
        Game.Input.PointerDown(0, screen);
        Frames(1);
        Game.Input.PointerUp(0);
        Frames(1);
    }

    /// <summary>A finger pressed at one point, moved in steps to another over some frames, and lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        Game.Input.PointerDown(0, from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Game.Input.PointerDown(0, Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Game.Input.PointerUp(0);
        Frames(1);
    }

    /// <summary>The button of that name under an object, as the scene laid it out.</summary>
    public static Button ButtonIn(Engine.Scenes.GameObject root, string name)
        => FindIn(root.Transform, name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}' under {root.Name}");

    private static Engine.Scenes.Transform? FindIn(Engine.Scenes.Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    private void OnLine(string line)
    {
        lock (_log) _log.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Game.Dispose();
    }
}
