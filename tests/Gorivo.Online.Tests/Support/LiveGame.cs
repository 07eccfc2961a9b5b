using System.Net;
using System.Net.Sockets;
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.online;
using Gorivo.outcomes;
using Gorivo.replays;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Tests.Support;

/// <summary>
/// One player's game for the tests against the real service: a data directory of its own, the game on the headless
/// host online with it, and the steps a player takes (drive a level to the chest, open a screen).
/// </summary>
internal sealed class LiveGame : IDisposable
{
    public LiveGame(string name, string server, string? dataDirectory = null, ISettingsStore? store = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "gorivo-live-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(DataDirectory);
        Store = store ?? new MemorySettingsStore();
        Rig = new GameRig(Store);
        ReplaySession.Install(Rig.Runtime);
        ReplaySession.Folder = ReplayFiles.FolderIn(DataDirectory);
        customlevels.CustomLevelStore.Folder = Path.Combine(DataDirectory, "levels");
        Online.Configure(DataDirectory, server, name, Store, TimeSpan.FromSeconds(5));
        // the built-in driver takes every level loaded from now on
        controls.Autopilot.AttachTo(Rig.Runtime, quitWhenDone: false);
    }

    public string DataDirectory { get; }
    public ISettingsStore Store { get; }
    public GameRig Rig { get; }

    /// <summary>Drives the loaded level to the chest with the built-in driver and lets the panel hand the run over.</summary>
    public LevelCompleted DriveToTheChest()
    {
        var panel = Rig.Find<LevelCompleted>();
        for (int i = 0; i < 60 * 300 && !panel.GameObject.ActiveSelf; i++) Rig.Frames(1);
        Assert.True(panel.GameObject.ActiveSelf, "the level was not finished");
        Rig.Frames(1);
        for (int i = 0; i < 10 && panel.onlineRun is null; i++) Rig.Frames(1);
        return panel;
    }

    public LevelCompleted DriveLevel(int level)
    {
        Store.SetInt(Keys.lastPlayedLevel, level);
        Rig.LoadLevel(level);
        return DriveToTheChest();
    }

    /// <summary>
    /// Steps frames until the condition holds, in real time for the server's threads (its verifier drives the run in a game
    /// process of its own, slow on a loaded machine); the frames it took.
    /// </summary>
    public int FramesUntil(Func<bool> condition, string what, int timeoutMs = 300000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        int frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Rig.Frames(1);
            frames++;
            if (frames % 20 == 0) Thread.Sleep(5);
        }
        return frames;
    }

    public void Dispose()
    {
        Rig.Dispose();
        Online.Reset();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>A port nothing listens on now, for a server that is down and comes up later at the same address.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The real service on a loopback port with a verifier that drives records with the game built beside the tests.</summary>
    public static Task<TestServer> StartServer(int? port = null) => TestServer.StartAsync(TestServer.Sqlite, s =>
    {
        if (port is int p) s.Url = "http://127.0.0.1:" + p;
        s.Verifiers = 1;
        s.QueuePoll = TimeSpan.FromMilliseconds(50);
    });
}
