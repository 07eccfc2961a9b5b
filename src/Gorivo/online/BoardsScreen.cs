/*
 * Shows one board at a time and turns a chosen run into a race. Start and each tab press go
 * through Ask, which clears the screen and begins background reads; Update polls the three tasks
 * each frame and passes finished answers to ShowBoard, ShowNextUp or Downloaded. Widgets are
 * therefore touched from the component's own methods and not from the reads. The chosen level and
 * car are kept in the session, while the run ids behind the buttons last only until the next Ask.
 */
using System.Globalization;
using System.Text.Json;
using Gorivo.controls;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.replays;

namespace Gorivo.online;

/// <summary>One row of a board as the screen shows it.</summary>
public sealed class BoardRow
{
    public GameObject? root;
    public Image? back;
    public Text? rank, name, car, time;
    public Button? race;
    /// <summary>
    /// Empty means there is nothing to race: Fill then hides the row's button and Race ignores the
    /// call.
    /// </summary>
    public string runId = "";
}

/// <summary>
/// The boards screen: a level's board for all cars or one car, its top ten and the rows around the player (the
/// player's own highlighted), asked of the server in the background; "RACE" on a row downloads that run's record
/// and starts the level with it as the ghost, as do the shortcuts to the world's best and the next place up.
/// </summary>
public class BoardsScreen : Component
{
    /// <summary>
    /// TopRows is both the size of the table and the number asked of the server. AroundRows is not
    /// sent: Ask has its own k=3 in the query, and Fill drops entries beyond the array.
    /// </summary>
    public const int TopRows = 10, AroundRows = 7;
    public static readonly Color RowColor = Color.Hex(0x34436B), MineColor = Color.Hex(0x2E7A3A);

    /// <summary>The board the screen opens on: the last level looked at in this launch.</summary>
    public static int shownLevel { get => Kept.shownLevel; set => Kept.shownLevel = value; }
    /// <summary>
    /// 0 stands for all cars; 1 and up is a single car.
    /// </summary>
    public static int shownCar { get => Kept.shownCar; set => Kept.shownCar = value; }

    public BoardRow[] top = new BoardRow[TopRows];
    public BoardRow[] around = new BoardRow[AroundRows];
    /// <summary>
    /// Indexed by level number, so slot 0 stays null.
    /// </summary>
    public Image?[] levelTabs = new Image?[SceneTable.LastLevel + 1];
    public Image?[] carTabs = new Image?[vehicle.CarTable.Count + 1];
    public Text? heading, status, aroundHeading;
    public Button? worldBest, nextUp;
    public Text? worldBestText, nextUpText;

    /// <summary>
    /// Null means nothing is awaited. Ask overwrites the first two, so a late answer for a tab the
    /// player has left is dropped with its task and never drawn over the new board.
    /// </summary>
    private Task<OnlineAnswer>? _board, _nextUp, _download;
    private string _worldBestRun = "", _nextUpRun = "";
    /// <summary>
    /// The level shown when the download began; the player may switch tabs before it ends, so
    /// shownLevel cannot be used then.
    /// </summary>
    private int _raceLevel;

    protected override void Start() => Ask();

    protected override void Update()
    {
        if (BackKey.Pressed)
        {
            // Leaves before looking at the answers, so a download that ends in this same frame
            // cannot load a level over the map.
            Back();
            return;
        }
        // Result is read only after IsCompleted, so the frame never waits for the server. Each
        // task is forgotten before its answer is handled, so it is handled once.
        if (_board is { IsCompleted: true } board)
        {
            _board = null;
            ShowBoard(board.Result);
        }
        if (_nextUp is { IsCompleted: true } next)
        {
            _nextUp = null;
            ShowNextUp(next.Result);
        }
        if (_download is { IsCompleted: true } download)
        {
            // Clearing this also lets Race accept another press, which it refuses while a download
            // is held.
            _download = null;
            Downloaded(download.Result);
        }
    }

    // ---------------------------------------------------------------- buttons

    public void ShowLevel(int level)
    {
        // Out-of-range values go to the nearest level, so 0 becomes 1; the array index and the
        // query rely on that.
        shownLevel = Math.Clamp(level, 1, SceneTable.LastLevel);
        Ask();
    }

    public void ShowCar(int car)
    {
        shownCar = Math.Clamp(car, 0, vehicle.CarTable.Count);
        Ask();
    }

    public void Back() => Runtime.Current.LoadScene(SceneTable.LevelMap);

    public void Race(BoardRow row) => Race(row.runId);

    public void RaceWorldBest() => Race(_worldBestRun);

    public void RaceNextUp() => Race(_nextUpRun);

    private void Race(string runId)
    {
        // One download at a time: further presses are ignored until Update has taken the current
        // one.
        if (runId.Length == 0 || _download is not null || Online.Sender is not { } sender) return;
        Say("Downloading the run…");
        _raceLevel = shownLevel;
        // The id came from the server, so it is escaped to stay one path segment. The size limit
        // is that of a record file.
        _download = sender.Read("/api/v1/runs/" + Uri.EscapeDataString(runId) + "/record", (int)RunRecord.MaxFileBytes);
    }

    private void Downloaded(OnlineAnswer answer)
    {
        if (!answer.Ok)
        {
            // Failure is set when no usable answer came; otherwise the status is told, as in "the
            // server answered 404".
            Say("The run could not be downloaded (" + (answer.Failure ?? "the server answered " + answer.Status) + ").");
            return;
        }
        var record = RunRecord.TryParse(answer.Body, out var refusal);
        // A record that parses may still be unfinished or belong to another level, and its ghost
        // would not fit the level about to load.
        if (record is null || !record.Finished || record.LevelNumber != _raceLevel)
        {
            Say("That run cannot be raced: " + (record is null ? refusal : "it is not a finished run of this level") + ".");
            return;
        }
        // the downloaded run drives along as the ghost, with its time label, as the best run's would
        ReplaySession.RaceRecord = record;
        Settings.SetInt(Keys.lastPlayedLevel, _raceLevel);
        SceneTable.LoadLevel(_raceLevel);
    }

    // ---------------------------------------------------------------- asking

    private void Ask()
    {
        // Clearing comes first, so the old board's rows and run ids are gone while the new answer
        // is awaited, and also when online is off.
        foreach (var r in top) Hide(r);
        foreach (var r in around) Hide(r);
        _worldBestRun = _nextUpRun = "";
        worldBest?.GameObject.SetActive(false);
        nextUp?.GameObject.SetActive(false);
        aroundHeading?.GameObject.SetActive(false);
        for (int i = 1; i < levelTabs.Length; i++)
            if (levelTabs[i] is { } tab) tab.Color = i == shownLevel ? Color.White : new Color(150, 160, 190);
        for (int i = 0; i < carTabs.Length; i++)
            if (carTabs[i] is { } tab) tab.Color = i == shownCar ? Color.White : new Color(150, 160, 190);
        if (heading is not null)
            heading.Value = "LEVEL " + shownLevel.ToString(CultureInfo.InvariantCulture) + (shownCar == 0 ? " — ALL CARS" : " — CAR " + shownCar.ToString(CultureInfo.InvariantCulture));
        if (!Online.On || Online.Sender is not { } sender)
        {
            Say("The boards are online: turn online on in the main menu's settings.");
            return;
        }
        Say("Asking the server…");
        // Left out for all cars. Both paths below already carry a query, so it can be appended
        // with "&": level 3 with car 2 asks for boards/3?top=10 and ends in &car=2.
        string car = shownCar > 0 ? "&car=" + shownCar.ToString(CultureInfo.InvariantCulture) : "";
        string level = shownLevel.ToString(CultureInfo.InvariantCulture);
        // Without a player id no surrounding rows are asked for.
        string near = sender.PlayerId is { } me ? "&around=" + Uri.EscapeDataString(me) + "&k=3" : "";
        _board = sender.Read("/api/v1/boards/" + level + "?top=" + TopRows.ToString(CultureInfo.InvariantCulture) + near + car);
        // Setting null here also drops an earlier request that is still running.
        _nextUp = sender.PlayerId is { } player ? sender.Read("/api/v1/boards/" + level + "/next-up?player=" + Uri.EscapeDataString(player) + car) : null;
    }

    private void ShowBoard(OnlineAnswer answer)
    {
        if (!answer.Ok || OnlineSender.Parse(answer.Body) is not { } doc)
        {
            Say("The board could not be read (" + (answer.Failure ?? "the server answered " + answer.Status) + ").");
            return;
        }
        // The elements read from the document are valid only until it is disposed, so everything
        // needed is copied into labels and fields inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            int shown = Fill(top, root, "top");
            int near = Fill(around, root, "around");
            aroundHeading?.GameObject.SetActive(near > 0);
            // If the server gives no total, the number of rows filled stands in for it.
            long total = OnlineSender.Number(root, "total") ?? shown;
            // Depends on Fill having run: both the id and the formatted time are taken from the
            // first row. An entry without a run id leaves the shortcut hidden.
            if (top[0].runId.Length > 0)
            {
                _worldBestRun = top[0].runId;
                worldBest?.GameObject.SetActive(true);
                if (worldBestText is not null) worldBestText.Value = "RACE THE WORLD BEST " + top[0].time!.Value;
            }
            Say(shown == 0 ? "No run on this board yet: finish the level online to be the first."
                : total.ToString(CultureInfo.InvariantCulture) + (total == 1 ? " player" : " players") + " on this board.");
        }
    }

    /// <summary>
    /// Writes the named list into the rows from the top and returns how many were used; a missing
    /// or non-array list gives 0. Rows past that count are not touched, and stay hidden because Ask
    /// hid them.
    /// </summary>
    private int Fill(BoardRow[] rows, JsonElement root, string name)
    {
        int n = 0;
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return 0;
        string? me = Online.Sender?.PlayerId;
        foreach (var row in list.EnumerateArray())
        {
            if (n >= rows.Length) break;
            // Skipped before n is raised, so a malformed entry leaves no gap in the table.
            if (row.ValueKind != JsonValueKind.Object) continue;
            var r = rows[n++];
            r.runId = OnlineSender.Text(row, "runId") ?? "";
            Set(r.rank, OnlineSender.Number(row, "rank") is long rank ? RankText.Ordinal(rank) : "");
            Set(r.name, OnlineSender.Text(row, "name") ?? "?");
            Set(r.car, OnlineSender.Number(row, "car") is long car ? "CAR " + car.ToString(CultureInfo.InvariantCulture) : "");
            Set(r.time, OnlineSender.Real(row, "finishSeconds") is double s ? RankText.Time(s) : "");
            // The null check matters: without it, an unknown player would match an entry that has
            // no playerId.
            bool mine = me is not null && OnlineSender.Text(row, "playerId") == me;
            // Set both ways, because rows are reused and may still have the highlight of an
            // earlier board.
            if (r.back is not null) r.back.Color = mine ? MineColor : RowColor;
            r.race?.GameObject.SetActive(r.runId.Length > 0);
            r.root?.SetActive(true);
        }
        return n;
    }

    private void ShowNextUp(OnlineAnswer answer)
    {
        // Fails silently: the shortcut just stays hidden, and the status line is left to the
        // board's own answer.
        if (!answer.Ok || OnlineSender.Parse(answer.Body) is not { } doc) return;
        using (doc)
        {
            var row = doc.RootElement;
            // the row itself, or wrapped in "row" by a server that says more about it
            if (row.TryGetProperty("row", out var inner) && inner.ValueKind == JsonValueKind.Object) row = inner;
            if (OnlineSender.Text(row, "runId") is not { Length: > 0 } run) return;
            _nextUpRun = run;
            nextUp?.GameObject.SetActive(true);
            if (nextUpText is not null)
                nextUpText.Value = "RACE THE NEXT PLACE UP: " + (OnlineSender.Text(row, "name") ?? "?") + " " + (OnlineSender.Real(row, "finishSeconds") is double s ? RankText.Time(s) : "");
        }
    }

    private static void Hide(BoardRow r)
    {
        // Emptied along with hiding, since ShowBoard takes a non-empty id in the first row as a
        // sign that this answer filled it.
        r.runId = "";
        r.root?.SetActive(false);
    }

    private void Say(string line) => Set(status, line);

    private static void Set(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static BoardsState Kept => core.GameSession.Current.Get<BoardsState>();

    private sealed class BoardsState
    {
        /// <summary>
        /// A new session opens on level 1 with all cars, the lowest values the clamps in ShowLevel
        /// and ShowCar allow.
        /// </summary>
        public int shownLevel = 1;
        public int shownCar;
    }
}
