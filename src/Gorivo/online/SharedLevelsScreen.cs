/*
 * Runs the list of other players' levels: asks the server for a page, shows five of its entries at
 * a time, and downloads each visible level's file for its picture and for playing. Ask starts the
 * list request, Update picks up finished tasks once a frame, Listed turns the answer into entries,
 * and Show puts them into rows and starts their file requests, which end in Fetched. Act works
 * only on a row whose file passed the checks there. The sort, server page and first visible entry
 * live in the session state, while the entries themselves are asked for again at each start.
 */
using System.Globalization;
using System.Text.Json;
using Gorivo.controls;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.world;

namespace Gorivo.online;

/// <summary>One listed level of other players as the screen shows it.</summary>
internal sealed class SharedRow
{
    public GameObject? root;
    public Image? picture;
    public Text? name, info;
    public Button? action;
    public Text? actionCaption;
    /// <summary>
    /// The id this row was last filled for; Show compares it to decide whether to load again, and
    /// an empty string marks a row with nothing to show.
    /// </summary>
    public string level = "";
    /// <summary>
    /// The bytes as they came, which Act saves; set together with data, and only after Fetched has
    /// accepted them.
    /// </summary>
    public byte[]? file;
    public LevelData? data;
    public bool downloaded;
    /// <summary>
    /// Overwritten when the row gets another level, so a late answer for the former one is never
    /// read.
    /// </summary>
    public Task<OnlineAnswer>? fetching;
}

/// <summary>
/// "FROM OTHER PLAYERS": the levels shared on the server, newest, most played or best rated first, each with the
/// picture of its ground drawn from its file; DOWNLOAD keeps one in the read-only section of "My levels", PLAY drives
/// it walled off from progress as the player's own levels are.
/// </summary>
internal class SharedLevelsScreen : Component
{
    public const int Rows = 5;
    public static readonly string[] Sorts = ["newest", "played", "rated"];

    /// <summary>The list shown, kept across a visit to one of its levels.</summary>
    public static int sort { get => Kept.sort; set => Kept.sort = value; }
    /// <summary>
    /// Counted from zero, both here and in the request; only the page text adds one.
    /// </summary>
    public static int page { get => Kept.page; set => Kept.page = value; }
    /// <summary>
    /// Index into the entries of the current server page, not into the whole list; it moves in
    /// steps of Rows.
    /// </summary>
    public static int first { get => Kept.first; set => Kept.first = value; }

    public SharedRow[] rows = new SharedRow[Rows];
    public Image?[] sortTabs = new Image?[3];
    public Text? status, pageText;

    private Task<OnlineAnswer>? _list;
    private readonly List<(string Level, string Name, string Info)> _listed = [];
    private int _pages = 1;

    protected override void Start() => Ask();

    protected override void Update()
    {
        if (BackKey.Pressed)
        {
            Back();
            return;
        }
        // Result does not block here because the task has completed. The field is cleared first so
        // that one answer is handled once.
        if (_list is { IsCompleted: true } list)
        {
            _list = null;
            Listed(list.Result);
        }
        foreach (var row in rows)
        {
            if (row.fetching is not { IsCompleted: true } fetched) continue;
            row.fetching = null;
            Fetched(row, fetched.Result);
        }
    }

    public void Back() => Runtime.Current.LoadScene(SceneTable.MyLevels);

    public void ShowSort(int s)
    {
        sort = Math.Clamp(s, 0, Sorts.Length - 1);
        // A position in one order means nothing in another, so a new sort starts from the top.
        page = 0;
        first = 0;
        Ask();
    }

    public void Next()
    {
        // Steps through the entries already held before asking for more: with 12 listed, first
        // goes 0, 5, 10, and the next press asks for the following server page if there is one.
        if (first + Rows < _listed.Count) first += Rows;
        else if (page + 1 < _pages)
        {
            page++;
            first = 0;
            Ask();
            return;
        }
        Show();
    }

    public void Previous()
    {
        if (first >= Rows) first -= Rows;
        else if (page > 0)
        {
            // Going back a server page lands on its first entries, not its last, since its length
            // is not known until the answer comes.
            page--;
            first = 0;
            Ask();
            return;
        }
        Show();
    }

    public void Act(SharedRow row)
    {
        // Both stay null while the file is on its way or after it was refused, so a press then
        // does nothing.
        if (row.data is not { } level || row.file is null) return;
        // The first press only keeps the level and turns the button into PLAY; it takes a second
        // press to drive it.
        if (!row.downloaded)
        {
            if (SharedLevelStore.Save(row.level, row.file, out var error) is null)
            {
                Say("It could not be kept: " + error + ".");
                return;
            }
            Online.MarkShared(row.level);
            row.downloaded = true;
            if (row.actionCaption is not null) row.actionCaption.Value = "PLAY";
            Say("\"" + level.Name + "\" is in My levels, under FROM OTHER PLAYERS.");
            return;
        }
        CustomLevelPlay.Play(level, row.level + CustomLevelStore.Extension, SceneTable.SharedLevels);
    }

    // ---------------------------------------------------------------- asking

    private void Ask()
    {
        // Emptying the list before Show hides every row and blanks its id, so old levels cannot be
        // pressed during the wait and the new answer fills each row afresh.
        _listed.Clear();
        for (int i = 0; i < sortTabs.Length; i++)
            if (sortTabs[i] is { } tab) tab.Color = i == sort ? Color.White : new Color(150, 160, 190);
        Show();
        if (!Online.On || Online.Sender is not { } sender)
        {
            Say("Levels of other players are online: turn online on in the main menu's settings.");
            return;
        }
        Say("Asking the server…");
        _list = sender.Read("/api/v1/levels?sort=" + Sorts[sort] + "&page=" + page.ToString(CultureInfo.InvariantCulture));
    }

    private void Listed(OnlineAnswer answer)
    {
        if (!answer.Ok || OnlineSender.Parse(answer.Body) is not { } doc)
        {
            Say("The list could not be read (" + (answer.Failure ?? "the server answered " + answer.Status) + ").");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // A missing or zero count becomes 1, and the upper bound keeps the cast to int in
            // range.
            _pages = (int)Math.Clamp(OnlineSender.Number(root, "pages") ?? 1, 1, 10000);
            if (root.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
            {
                foreach (var l in levels.EnumerateArray())
                {
                    // An element that is not an object ends the reading, while one with a bad id
                    // is only skipped.
                    if (_listed.Count >= 100 || l.ValueKind != JsonValueKind.Object) break;
                    // The id later becomes part of a request path and a file path, so nothing that
                    // fails IsId may enter the list.
                    if (OnlineSender.Text(l, "level") is not { } id || !SharedLevelStore.IsId(id)) continue;
                    string plays = (OnlineSender.Number(l, "plays") ?? 0).ToString(CultureInfo.InvariantCulture);
                    long ratings = OnlineSender.Number(l, "ratings") ?? 0;
                    // An average counts only with at least one rating behind it: 4.5 from 12 gives
                    // "4.5 stars (12)", while any value from 0 gives "not rated yet".
                    string rating = OnlineSender.Real(l, "rating") is double r && ratings > 0
                        ? r.ToString("0.0", CultureInfo.InvariantCulture) + " stars (" + ratings.ToString(CultureInfo.InvariantCulture) + ")" : "not rated yet";
                    string info = "by " + (OnlineSender.Text(l, "author") ?? "someone") + " · " + plays + " plays · " + rating;
                    _listed.Add((id, OnlineSender.Text(l, "name") ?? id, info));
                }
            }
        }
        Say(_listed.Count == 0 ? "No levels shared yet: share one of yours from My levels." : "");
        Show();
    }

    private void Show()
    {
        var sender = Online.Sender;
        for (int i = 0; i < Rows; i++)
        {
            var row = rows[i];
            int at = first + i;
            if (at >= _listed.Count)
            {
                row.root?.SetActive(false);
                row.level = "";
                continue;
            }
            var (level, name, info) = _listed[at];
            row.root?.SetActive(true);
            // A row still on the same level keeps its picture, file and running request, so
            // redrawing does not download again.
            if (row.level == level) continue;
            row.level = level;
            row.data = null;
            row.file = null;
            // Asked of the disk, so a level kept on an earlier visit offers PLAY as soon as its
            // file has been checked.
            row.downloaded = File.Exists(SharedLevelStore.PathOf(level));
            if (row.name is not null) row.name.Value = name;
            if (row.info is not null) row.info.Value = info;
            if (row.picture is not null) row.picture.Texture = SharedLevelsScene.Waiting();
            if (row.actionCaption is not null) row.actionCaption.Value = "…";
            // the file is the picture too: its ground is drawn here, not decoded from an image the server sends
            row.fetching = sender?.Read("/api/v1/levels/" + level, (int)LevelFile.MaxBytes);
        }
        // The range counts within the server page: with 12 listed, first at 5 and three pages, the
        // first page reads "6–10 · page 1 of 3".
        if (pageText is not null)
            pageText.Value = _listed.Count == 0 ? "" : (first + 1).ToString(CultureInfo.InvariantCulture) + "–" + Math.Min(first + Rows, _listed.Count).ToString(CultureInfo.InvariantCulture)
                + (_pages > 1 ? " · page " + (page + 1).ToString(CultureInfo.InvariantCulture) + " of " + _pages.ToString(CultureInfo.InvariantCulture) : "");
    }

    private static void Fetched(SharedRow row, OnlineAnswer answer)
    {
        if (!answer.Ok)
        {
            if (row.info is not null) row.info.Value = "It could not be downloaded (" + (answer.Failure ?? "the server answered " + answer.Status) + ").";
            return;
        }
        var check = LevelFile.Check(answer.Body, row.level + CustomLevelStore.Extension);
        // A readable level is not enough: its own id must equal the one listed, or the row would
        // show, save and play something else under that name.
        if (check.Data is not { } level || SharedLevelStore.IdOf(level) != row.level)
        {
            // A problem found by the check is told first; with none, the id mismatch is the
            // reason.
            if (row.info is not null) row.info.Value = "It cannot be played here: " + (check.Problems.Count > 0 ? check.Problems[0].Reason : "it is not the level the server named");
            return;
        }
        row.data = level;
        row.file = answer.Body;
        if (row.picture is not null) row.picture.Texture = LevelThumbnail.Of(level);
        if (row.actionCaption is not null) row.actionCaption.Value = row.downloaded ? "PLAY" : "DOWNLOAD";
        if (row.downloaded) Online.MarkShared(row.level);
    }

    private void Say(string line)
    {
        if (status is not null) status.Value = line;
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static SharedListState Kept => core.GameSession.Current.Get<SharedListState>();

    /// <summary>
    /// All zeros, as in a new session, means newest first, first server page, top entry.
    /// </summary>
    private sealed class SharedListState
    {
        public int sort;
        public int page;
        public int first;
    }
}
