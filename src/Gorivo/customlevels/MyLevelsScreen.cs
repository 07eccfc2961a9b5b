/*
 * Carries out what the buttons built by MyLevelsScene ask for; its Build fills the public fields
 * here after the component exists, so the methods check them for null. A change that succeeds in a
 * store ends in Rebuild, which loads the scene again, and only the page and focus name kept by
 * MyLevelsScene carry over. A refusal stays on the screen instead, in the notice line or in the
 * rename pop-up. Delete and rename take two steps, Ask and then Confirm, joined by the pending
 * entry. An upload runs as a task that Update polls.
 */
using Gorivo.controls;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using Gorivo.world;

// leans on: editor (editing a level)
namespace Gorivo.customlevels;

/// <summary>
/// What the "My levels" list does: its buttons, its three pop-ups (delete, rename, start from a level of the
/// game) and the back key, which closes the pop-up on top or goes back to the map.
/// </summary>
internal sealed class MyLevelsScreen : Component
{
    public IReadOnlyList<CustomLevelEntry> entries = [];
    public MenuFocus? focus;
    public Button? home;
    public Text? notice;
    public GameObject? deletePopup, renamePopup, renameKeys, shippedPicker;
    public Text? deleteQuestion, renameProblem;
    public NameTyping? renameTyping;

    /// <summary>
    /// The level the open delete or rename pop-up is about. Closing either sets it to null, and the
    /// Confirm methods then do nothing.
    /// </summary>
    private CustomLevelEntry? _pending;

    /// <summary>
    /// The upload under way. While it is set, Share ignores further presses.
    /// </summary>
    private Task<online.OnlineAnswer>? _sharing;
    private CustomLevelEntry? _shared;

    protected override void Update()
    {
        // Result is read only once the task has completed, so the frame never waits for the
        // network.
        if (_sharing is { IsCompleted: true } sharing)
        {
            _sharing = null;
            Shared(sharing.Result);
        }
        if (!BackKey.Pressed) return;
        // One press closes one pop-up; only with none up does it leave for the map.
        if (IsUp(renamePopup)) CloseRename();
        else if (IsUp(deletePopup)) CloseDelete();
        else if (IsUp(shippedPicker)) CloseShippedPicker();
        else BackToMap();
    }

    private static bool IsUp(GameObject? o) => o is not null && o.ActiveSelf;

    public void BackToMap()
    {
        // The next visit from the map starts at the first page, while Play and Edit leave the page
        // alone.
        MyLevelsScene.page = 0;
        Runtime.Current.LoadScene(SceneTable.LevelMap);
    }

    public void Play(CustomLevelEntry entry)
    {
        if (entry.Data is not { } level) return;
        // The next Build turns to the page holding this name, focuses its row and then clears the
        // name.
        MyLevelsScene.focusName = entry.Name;
        // a file changed outside the game is a new version too
        CustomLevelVersions.Seen(entry.Path, level);
        CustomLevelPlay.Play(level, CustomLevelStore.FileNameOf(entry.Name), SceneTable.MyLevels);
    }

    public void Edit(CustomLevelEntry entry)
    {
        if (entry.Data is not { } level) return;
        MyLevelsScene.focusName = entry.Name;
        editor.LevelEditor.Open(level, entry.Name, SceneTable.MyLevels);
    }

    public void NewLevel() => editor.LevelEditor.OpenNew(SceneTable.MyLevels);

    public void NewFromShipped(int level)
    {
        LevelData data;
        try
        {
            data = LevelFile.Load(level);
        }
        catch (LevelFileException e)
        {
            Say(e.Message);
            return;
        }
        // a start, not the level itself: it is saved under a name of the player's own
        editor.LevelEditor.Open(data with { Notes = "" }, null, SceneTable.MyLevels);
    }

    public void Duplicate(CustomLevelEntry entry)
    {
        // The store picks the copy's name and hands it back, so the rebuilt list can focus the
        // copy.
        if (CustomLevelStore.Duplicate(entry.Name, out var copy, out var error)) Rebuild(copy);
        else Say(error);
    }

    public void AskDelete(CustomLevelEntry entry)
    {
        _pending = entry;
        if (deleteQuestion is not null) deleteQuestion.Value = $"\"{entry.Name}\"";
        deletePopup?.SetActive(true);
    }

    public void CloseDelete()
    {
        _pending = null;
        deletePopup?.SetActive(false);
    }

    public void ConfirmDelete()
    {
        if (_pending is not { } entry) return;
        // The entry is already in a local, since closing clears the pending one.
        CloseDelete();
        bool deleted = SharedLevelStore.IsShared(entry) ? SharedLevelStore.Delete(entry, out var error) : CustomLevelStore.Delete(entry.Name, out error);
        // The page number stays and Build clamps it: deleting the fifth of five levels from page
        // index 1 leaves one page of four, so index 0 is shown.
        if (deleted) Rebuild(null);
        else Say(error);
    }

    public void AskRename(CustomLevelEntry entry)
    {
        _pending = entry;
        if (renameTyping is not null) renameTyping.value = entry.Name;
        if (renameProblem is not null) renameProblem.Value = "";
        renamePopup?.SetActive(true);
        renameKeys?.SetActive(true);
        // With no button in focus, Enter confirms the typed name and presses nothing else.
        Runtime.Current.UI.Focus(null);
    }

    public void CloseRename()
    {
        _pending = null;
        renameKeys?.SetActive(false);
        renamePopup?.SetActive(false);
    }

    public void ConfirmRename()
    {
        if (_pending is not { } entry || renameTyping is null) return;
        var name = renameTyping.value.Trim();
        // A bad name or a refused rename leaves the pop-up open and the entry pending, so the
        // player can correct the text and try again.
        if (CustomLevelStore.NameProblem(name) is { } problem)
        {
            if (renameProblem is not null) renameProblem.Value = problem;
            return;
        }
        if (!CustomLevelStore.Rename(entry.Name, name, out var error))
        {
            if (renameProblem is not null) renameProblem.Value = error;
            return;
        }
        CloseRename();
        Rebuild(name);
    }

    /// <summary>Uploads the level for other players; the server's check decides, and its refusal is shown as it says it.</summary>
    public void Share(CustomLevelEntry entry)
    {
        if (entry.Data is not { } level || _sharing is not null) return;
        if (!online.Online.On || online.Online.Sender is not { } sender)
        {
            Say("Sharing is online: turn online on in the main menu's settings.");
            return;
        }
        Say($"Sharing \"{entry.Name}\"…");
        _shared = entry;
        var body = online.OnlineSender.Json(w =>
        {
            w.WriteString("name", level.Name.Length > 0 ? level.Name : entry.Name);
            w.WriteString("notes", level.Notes);
            // The file gets the same fallback name as the "name" field, so the two agree when the
            // level itself has none.
            w.WriteString("file", LevelFile.Write(level with { Name = level.Name.Length > 0 ? level.Name : entry.Name }));
        });
        _sharing = sender.WriteNow(HttpMethod.Post, "/api/v1/levels", body);
    }

    private void Shared(online.OnlineAnswer answer)
    {
        var entry = _shared;
        _shared = null;
        if (entry?.Data is not { } level) return;
        // An Ok answer without a readable "level" id counts as not shared and falls through to the
        // message below.
        if (answer.Ok && online.OnlineSender.Parse(answer.Body) is { } doc && online.OnlineSender.Text(doc.RootElement, "level") is { } id)
        {
            online.Online.MarkShared(id);
            if (id != SharedLevelStore.IdOf(level)) Engine.Diagnostics.Log.Info($"online: the server named the shared level {id}, the game {SharedLevelStore.IdOf(level)}");
            Say($"Shared: other players find \"{entry.Name}\" under FROM OTHER PLAYERS; your runs on it go to its board.");
            return;
        }
        // The reason is the server's own "error" text if there is one, then the sender's failure
        // text, then the bare status, as in "the server answered 500".
        string why = online.OnlineSender.Parse(answer.Body) is { } error && online.OnlineSender.Text(error.RootElement, "error") is { } line
            ? line : answer.Failure ?? "the server answered " + answer.Status;
        Say($"Not shared: {why}");
    }

    public void OpenOthers() => Runtime.Current.LoadScene(SceneTable.SharedLevels);

    public void OpenShippedPicker() => shippedPicker?.SetActive(true);

    public void CloseShippedPicker() => shippedPicker?.SetActive(false);

    public void PreviousPage()
    {
        // No focus name goes with a page turn, because Build would jump back to the page of the
        // named level.
        MyLevelsScene.page--;
        Rebuild(null);
    }

    public void NextPage()
    {
        MyLevelsScene.page++;
        Rebuild(null);
    }

    /// <summary>Builds the list again from the folder, with <paramref name="focusOn"/> in focus and on its page.</summary>
    private static void Rebuild(string? focusOn)
    {
        MyLevelsScene.focusName = focusOn;
        Runtime.Current.LoadScene(SceneTable.MyLevels);
    }

    private void Say(string text)
    {
        if (notice is not null) notice.Value = text;
    }
}
