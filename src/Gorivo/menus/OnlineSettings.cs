/*
 * Runs the online panel: its buttons and typed fields change the settings store, and Online.Apply
 * is then given the changed store. StartTyping and StopTyping switch between browsing and typing,
 * and finished text comes back through NameTyped and ServerTyped, which check it before saving.
 * The request to be forgotten runs as a task that Update polls, so frames go on while the server
 * is asked. Messages go into _said, which ShowStatus prefers to the standing line.
 */
using Gorivo.controls;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.online;

namespace Gorivo.menus;

/// <summary>
/// The "Online" panel of the settings: online on or off, the display name and the server's address typed in, the
/// plain words on what is sent, where the player stands with the server, and "forget me". Off until the player
/// turns it on; turning it on needs a name the server's rules allow and an address.
/// </summary>
public class OnlineSettings : Component
{
    public Text? switchCaption;
    public Text? nameText, serverText, status;
    internal NameTyping? nameTyping, serverTyping;
    public Canvas? canvas;

    /// <summary>A bare canvas that holds the keyboard while a field is typed into, so no button below takes a letter.</summary>
    public GameObject? typingKeys;
    public GameObject? forgetQuestion;
    public Button? first;

    /// <summary>
    /// Null unless a request to be forgotten is waiting for its answer.
    /// </summary>
    private Task<OnlineAnswer>? _forgetting;
    /// <summary>
    /// The latest message to the player; while it is empty, the status line tells the standing with
    /// the server instead.
    /// </summary>
    private string _said = "";
    private string? _lastShown;

    protected override void OnEnable()
    {
        // Typing left unfinished at the last closing is dropped here, and so is the old message,
        // so the panel opens on what the store holds.
        StopTyping();
        _said = "";
        Show();
    }

    protected override void Update()
    {
        if (_forgetting is { IsCompleted: true } done)
        {
            // Cleared before the result is read, so an answer is handled once even if reading it
            // throws. Result does not block here because the task has completed.
            _forgetting = null;
            Forgotten(done.Result);
        }
        if (BackKey.Pressed)
        {
            // One press undoes one layer: typing first, then the question, then the panel itself.
            // Testing the panel first would close everything while a name is half typed.
            if (Typing) StopTyping();
            else if (forgetQuestion is { ActiveSelf: true }) forgetQuestion.SetActive(false);
            else GameObject.SetActive(false);
        }
        ShowStatus();
    }

    private bool Typing => nameTyping is { Enabled: true } || serverTyping is { Enabled: true };

    // ---------------------------------------------------------------- buttons

    public void Toggle()
    {
        // The name and address are checked just on the way to on; turning off goes straight
        // through, whatever the fields hold.
        bool on = Settings.GetInt(Keys.onlineOn) == 1;
        if (!on)
        {
            string name = Settings.GetString(Keys.onlineName);
            if (PlayerName.Problem(name) is { } problem)
            {
                _said = "Type a display name first: " + problem + ".";
                return;
            }
            if (Online.ServerAddress(Settings.Store).Length == 0)
            {
                _said = "Type the server's address first.";
                return;
            }
        }
        Settings.SetInt(Keys.onlineOn, on ? 0 : 1);
        _said = "";
        Online.Apply(Settings.Store);
        Show();
    }

    public void EditName() => StartTyping(nameTyping, Settings.GetString(Keys.onlineName));

    public void EditServer()
    {
        // An address given for this launch cannot be edited here, so typing does not start.
        if (Online.ServerGivenForLaunch)
        {
            _said = "The address was given with --server for this launch.";
            return;
        }
        // Typing starts from the stored address, not from the label, because Show puts a masked
        // form there and that form would otherwise be saved.
        StartTyping(serverTyping, Settings.GetString(Keys.onlineServer));
    }

    public void AskForget()
    {
        // Without a player id there is nothing to ask the server, so the question is skipped and
        // just the local data is forgotten.
        if (Online.Sender?.PlayerId is null)
        {
            _said = "This game is not known to a server: there is nothing to forget there.";
            Online.Sender?.ForgetLocally();
            return;
        }
        forgetQuestion?.SetActive(true);
    }

    public void ConfirmForget()
    {
        forgetQuestion?.SetActive(false);
        if (Online.Sender is not { } sender) return;
        _said = "Asking the server to forget you…";
        _forgetting = sender.WriteNow(HttpMethod.Delete, "/api/v1/players/me", null);
    }

    public void CancelForget() => forgetQuestion?.SetActive(false);

    private void Forgotten(OnlineAnswer answer)
    {
        // A 401 counts as done, since the server does not know this player. Other failures keep
        // the local data so the player can try again: a 503 without a failure text reads "it
        // answered 503".
        if (!answer.Ok && answer.Status != 401)
        {
            _said = "The server could not be asked (" + (answer.Failure ?? "it answered " + answer.Status) + "). Nothing was forgotten; try again later.";
            return;
        }
        // deleted there (or unknown there already): forgotten here too, and nothing more is sent
        Engine.Diagnostics.Log.Info("online: the server was asked to forget the player (" + answer.Status + "); the key and the queue here are deleted, online is off");
        // The local data goes first, through the sender still in place, and the switch is stored
        // as off before Online.Apply gets the store.
        Online.Sender?.ForgetLocally();
        Settings.SetInt(Keys.onlineOn, 0);
        Online.Apply(Settings.Store);
        _said = "Forgotten: the server deleted you and your runs, and online is off.";
        Show();
    }

    // ---------------------------------------------------------------- typing

    private void StartTyping(NameTyping? typing, string value)
    {
        if (typing is null) return;
        // Ends typing in the other field, so that two typers are not enabled together.
        StopTyping();
        typing.value = value;
        typing.Enabled = true;
        if (canvas is not null) canvas.KeyboardNavigation = false;
        typingKeys?.SetActive(true);
    }

    private void StopTyping()
    {
        // The typers are disabled before Show runs, because Show skips a field that is being typed
        // into. Nothing is saved here, so unsaved text gives way to the stored value.
        if (nameTyping is not null) nameTyping.Enabled = false;
        if (serverTyping is not null) serverTyping.Enabled = false;
        if (canvas is not null) canvas.KeyboardNavigation = true;
        typingKeys?.SetActive(false);
        Show();
    }

    internal void NameTyped(string value)
    {
        string name = PlayerName.Clean(value);
        // A refused name returns without StopTyping, so the player can go on correcting it. The
        // problem text must not be empty, as its first letter is raised: "too short" becomes "Too
        // short."
        if (PlayerName.Problem(name) is { } problem)
        {
            _said = problem[..1].ToUpperInvariant() + problem[1..] + ".";
            return;
        }
        Settings.SetString(Keys.onlineName, name);
        _said = "";
        Online.Apply(Settings.Store);
        StopTyping();
    }

    internal void ServerTyped(string value)
    {
        string address = value.Trim();
        if (address.Length > 0 && !platform.PlatformServices.IsReportUrl(address))
        {
            _said = "An address starts with http:// or https://.";
            return;
        }
        Settings.SetString(Keys.onlineServer, address);
        // An empty address is accepted as a way to clear the field, but online cannot stay on
        // without one, so it is switched off too.
        if (address.Length == 0 && Settings.GetInt(Keys.onlineOn) == 1) Settings.SetInt(Keys.onlineOn, 0);
        _said = "";
        Online.Apply(Settings.Store);
        StopTyping();
    }

    // ---------------------------------------------------------------- showing

    private void Show()
    {
        bool on = Settings.GetInt(Keys.onlineOn) == 1;
        if (switchCaption is not null) switchCaption.Value = on ? "ON" : "OFF";
        if (nameText is not null && nameTyping is not { Enabled: true })
            nameText.Value = Settings.GetString(Keys.onlineName) is { Length: > 0 } n ? n : "(click to type a name)";
        if (serverText is not null && serverTyping is not { Enabled: true })
            serverText.Value = Online.ServerAddress(Settings.Store) is { Length: > 0 } a ? platform.PlatformServices.Masked(a) : "(click to type the server's address)";
    }

    private void ShowStatus()
    {
        if (status is null) return;
        string line = _said.Length > 0 ? _said : StandingLine();
        // The reference test is a quick way out for an unchanged message. StandingLine may build a
        // new string with the same words on a later frame, so the text is compared as well before
        // the label is written.
        if (!ReferenceEquals(line, _lastShown) && line != status.Value) status.Value = line;
        _lastShown = line;
    }

    private static string StandingLine()
    {
        // The order decides which state wins: off, no sender, a refused name, trouble,
        // registering, online. A refused name is thus reported even when the server is also out of
        // reach.
        if (Settings.GetInt(Keys.onlineOn) != 1) return "Online is off: nothing is sent.";
        if (Online.Sender is not { } s) return "";
        if (s.NameProblem is { } refused) return "The server refused the name: " + refused;
        if (s.Trouble is { } trouble) return "The server cannot be reached now (" + trouble + "); runs wait and are sent later.";
        return s.PlayerId is null ? "Registering with the server…" : "Online as " + s.Config.Name + ".";
    }
}
