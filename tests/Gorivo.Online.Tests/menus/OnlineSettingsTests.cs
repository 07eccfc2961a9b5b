/*
 * Drives the online settings panel in a headless game and checks when its switch may turn on. Each
 * case puts a name and an address in a fresh store, opens the panel from the main menu and toggles
 * once, then compares the stored flag, the live state and the caption. Refused cases also check
 * the message shown.
 */
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.online;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.menus;

public sealed class OnlineSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorivo-settings-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Pooled SQLite connections can keep files in the directory open, so they are let go
        // before it is deleted. A directory that was never created raises an IOException as well.
        Online.Reset();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("", "http://127.0.0.1:9", false, "Type a display name first")]
    [InlineData("Ab", "http://127.0.0.1:9", false, "Type a display name first")]
    [InlineData("Ana One", "", false, "Type the server's address first")]
    [InlineData("Ana One", "http://127.0.0.1:9", true, "")]
    public void Online_turns_on_only_with_a_name_the_server_takes_and_an_address(string name, string server, bool on, string said)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.onlineName, name);
        store.SetString(Keys.onlineServer, server);
        using var rig = new GameRig(store);
        // Name and address are passed as null, leaving the store as the place where this case's
        // values are found.
        Online.Configure(_dir, null, null, store, TimeSpan.FromSeconds(1));
        rig.Load(SceneTable.MainMenu);
        var menu = rig.Find<Gorivo.menus.GlavniMeni>();
        menu.ShowOnline();
        rig.Frames(1);
        var settings = menu.CanvasOnline!.GetComponent<Gorivo.menus.OnlineSettings>()!;

        settings.Toggle();
        rig.Frames(1);
        Assert.Equal(on ? 1 : 0, store.GetInt(Keys.onlineOn));
        Assert.Equal(on, Online.On);
        Assert.Equal(on ? "ON" : "OFF", settings.switchCaption!.Value);
        if (said.Length > 0) Assert.StartsWith(said, settings.status!.Value);
        // off again stops all sending: nothing is handed to the queue
        if (on)
        {
            settings.Toggle();
            Assert.False(Online.On);
            Online.Report([new("entry.1", "x")]);
            Assert.Equal(0, Online.Sender!.Queue.Count(OutboxState.Queued));
        }
    }
}
