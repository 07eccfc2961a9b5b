/*
 * Builds the two pop-ups out of kit widgets and connects them to the components that run them.
 * Online lays out the card, adds OnlineSettings and two NameTyping components to the root, hands
 * them labels and callbacks, and makes a question pop-up and a typing canvas for the panel to show
 * and hide. Statistics does the same for StatisticsPanel, which gets empty labels and fills them
 * itself. Both return the root object. Closing hides that root instead of destroying it, so the
 * components and their labels are there for the next opening.
 */
using System.Numerics;
using Gorivo.art;
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using static Gorivo.ui.UiKit;

namespace Gorivo.menus;

/// <summary>The main menu's "Online" settings and its statistics screen, as pop-ups above the menu.</summary>
internal static class OnlinePopups
{
    /// <summary>What the player is told is sent, in plain words.</summary>
    public const string WhatIsSent =
        "When online is on, the game sends to the server above:\n" +
        "  - every finished run with its record, so the server can check it, rank it and\n" +
        "    let other players race it as a ghost, and its points for the high-score board;\n" +
        "  - the analytics events and the run reports.\n" +
        "Your display name is shown on the boards. Off, nothing is sent.";

    /// <summary>
    /// Three layers are stacked from the given order: the card at order, the typing canvas at order
    /// + 1 and the question at order + 2. With order 10 they take 10, 11 and 12, so another canvas
    /// given a number in that range could come between them.
    /// </summary>
    public static GameObject Online(UiKit kit, MenuFocus focus, int order)
    {
        var (root, card) = Popup("CanvasOnline", order, new Vector2(940, 640), "ONLINE", focus);
        // The panel is added before the widgets because the buttons take its methods as callbacks.
        // Its fields are filled as the widgets appear, and OnlineSettings tests its labels for
        // null before it writes to them.
        var panel = root.AddComponent<OnlineSettings>();
        panel.canvas = root.GetComponent<Canvas>();
        var c = card.Transform;

        Label(c, "SwitchLabel", "ONLINE", TopLeft, new Vector2(44, -96), new Vector2(300, 56), 30, TextAnchor.MiddleLeft);
        var toggle = kit.Button(c, "OnlineSwitch", "OFF", TopRight, new Vector2(-44, -96), new Vector2(160, 60), Palette.Slate, panel.Toggle, fontSize: 30);
        // The panel keeps this label because Show rewrites it to ON or OFF from the store; the OFF
        // given to the button is a starting text. Including inactive objects lets the search find
        // the label even while it is hidden.
        panel.switchCaption = toggle.GetComponentInChildren<Text>(includeInactive: true);
        panel.first = toggle;

        panel.nameText = Field(kit, c, "Name", "NAME", -172, panel.EditName);
        panel.serverText = Field(kit, c, "Server", "SERVER", -248, panel.EditServer);
        // Both typers get the label that Field returned and hand the finished text to the panel,
        // which checks it before storing it. They start disabled: an enabled one makes the panel's
        // Typing true, and Show then leaves that field's label alone.
        var nameTyping = root.AddComponent<NameTyping>();
        nameTyping.label = panel.nameText;
        nameTyping.maxLength = online.PlayerName.MaxLength;
        nameTyping.confirmed = panel.NameTyped;
        nameTyping.Enabled = false;
        var serverTyping = root.AddComponent<NameTyping>();
        serverTyping.label = panel.serverText;
        serverTyping.maxLength = 200;
        serverTyping.address = true;
        serverTyping.confirmed = panel.ServerTyped;
        serverTyping.Enabled = false;
        panel.nameTyping = nameTyping;
        panel.serverTyping = serverTyping;

        var words = Label(c, "WhatIsSent", WhatIsSent, Top, new Vector2(0, -326), new Vector2(852, 150), 21, TextAnchor.UpperLeft, Palette.TextSoft, outline: false);
        // Starts empty and is filled by ShowStatus on the panel's next Update.
        panel.status = Label(c, "Status", "", Top, new Vector2(0, -490), new Vector2(852, 36), 22, TextAnchor.MiddleCenter, Color.Hex(0xFFE27A), outline: false);
        kit.Button(c, "ForgetMe", "FORGET ME", BottomLeft, new Vector2(44, 28), new Vector2(260, 68), Palette.Red, panel.AskForget, fontSize: 28);
        kit.Button(c, "Done", "DONE", BottomRight, new Vector2(-44, 28), new Vector2(220, 68), Palette.Green, () => root.SetActive(false), fontSize: 28);
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, () => root.SetActive(false));
        root.GetComponent<FocusOnShow>()!.first = toggle;

        // the question before the server is asked to delete the player
        var (ask, askCard) = Popup("ForgetQuestion", order + 2, new Vector2(680, 320), "FORGET ME?", focus);
        var a = askCard.Transform;
        Label(a, "Question", "The server deletes your name, your runs and your ratings.", Top, new Vector2(0, -100), new Vector2(620, 40), 24, TextAnchor.MiddleCenter, Color.White, outline: false);
        Label(a, "Warning", "They cannot be brought back; this computer gets a new key.", Top, new Vector2(0, -140), new Vector2(620, 32), 20, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        var keep = kit.Button(a, "Keep", "KEEP ME", Bottom, new Vector2(-150, 44), new Vector2(260, 72), Palette.Green, panel.CancelForget, fontSize: 26);
        kit.Button(a, "Forget", "FORGET ME", Bottom, new Vector2(150, 44), new Vector2(260, 72), Palette.Red, panel.ConfirmForget, fontSize: 26);
        // The focus starts on KEEP ME, so a hasty confirmation picks the answer that deletes
        // nothing.
        ask.GetComponent<FocusOnShow>()!.first = keep;
        panel.forgetQuestion = ask;

        // Lies above the card but below the question. It starts inactive because it must take the
        // keyboard just while a field is typed into: StartTyping shows it and StopTyping hides it.
        var keys = Canvas("OnlineTypingKeys", order + 1, keyboard: true);
        keys.SetActive(false);
        panel.typingKeys = keys;
        return root;
    }

    /// <summary>A labelled field that starts typing when clicked; returns the label that shows its value.</summary>
    private static Text Field(UiKit kit, Transform c, string name, string caption, float y, Action edit)
    {
        // The button's own caption stays empty and a second label inside it carries the value,
        // left-aligned. That label is 656 wide in a field of 686, which leaves 15 at either side.
        Label(c, name + "Label", caption, TopLeft, new Vector2(44, y), new Vector2(160, 56), 28, TextAnchor.MiddleLeft);
        var field = kit.Button(c, name + "Field", "", TopLeft, new Vector2(210, y), new Vector2(686, 60), Palette.Slate, edit);
        return Label(field.Transform, name + "Value", "", Center, new Vector2(0, 3), new Vector2(656, 52), 26, TextAnchor.MiddleLeft, outline: false);
    }

    public static GameObject Statistics(UiKit kit, MenuFocus focus, int order)
    {
        var (root, card) = Popup("CanvasStatistics", order, new Vector2(1040, 640), "STATISTICS", focus);
        var panel = root.AddComponent<StatisticsPanel>();
        var c = card.Transform;
        (string Caption, Action<Text> Keep)[] rows =
        [
            ("DISTANCE DRIVEN", t => panel.distance = t),
            ("FLIPS FORWARD", t => panel.flipsForward = t),
            ("FLIPS BACKWARD", t => panel.flipsBackward = t),
            ("LONGEST AIR TIME", t => panel.longestAir = t),
            ("COINS EARNED", t => panel.coins = t),
            ("TIME PLAYED", t => panel.timePlayed = t),
            ("LEVELS FINISHED", t => panel.levelsFinished = t),
        ];
        // Keep stores the new value label in the panel's field. A new statistic therefore needs a
        // caption and a setter in the table, and a line in StatisticsPanel.OnEnable to fill it.
        // Rows step down by 58: i = 0 lies at -96 and i = 6 at -444.
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -96 - i * 58;
            // The backing card is 52 high, so 6 is left between rows, and it lets the pointer
            // through because it is decoration.
            Card(c, $"Row{i}", TopLeft, new Vector2(36, y + 4), new Vector2(450, 52), Palette.CardFillLight, 12).RaycastTarget = false;
            Label(c, $"Row{i}Caption", rows[i].Caption, TopLeft, new Vector2(52, y), new Vector2(260, 48), 22, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
            rows[i].Keep(Label(c, $"Row{i}Value", "", TopLeft, new Vector2(300, y), new Vector2(170, 48), 26, TextAnchor.MiddleRight));
        }

        Label(c, "BestTimes", "BEST TIMES", TopLeft, new Vector2(520, -92), new Vector2(480, 40), 26, TextAnchor.MiddleLeft, Color.Hex(0xFFE27A));
        // Levels count from 1 and the panel's arrays from 0, hence level - 1: level 1 fills index
        // 0 at y = -138, and a level 3 would fill index 2 at -238. The arrays are
        // SceneTable.LastLevel long, so the loop must keep the same bound. Raising LastLevel makes
        // this column 50 longer per level.
        for (int level = 1; level <= SceneTable.LastLevel; level++)
        {
            float y = -138 - (level - 1) * 50;
            Label(c, $"Level{level}", "LEVEL " + level, TopLeft, new Vector2(520, y), new Vector2(140, 44), 22, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
            panel.bestTimes[level - 1] = Label(c, $"Level{level}Time", "", TopLeft, new Vector2(650, y), new Vector2(150, 44), 24, TextAnchor.MiddleRight);
            panel.ranks[level - 1] = Label(c, $"Level{level}Rank", "", TopLeft, new Vector2(820, y), new Vector2(190, 44), 22, TextAnchor.MiddleLeft, Color.Hex(0x9FE870), outline: false);
        }
        // One line serves the waiting text, the ranks with the high score, and the failure
        // message, so it spans nearly the whole card.
        panel.onlineLine = Label(c, "OnlineRanks", "", Bottom, new Vector2(0, 30), new Vector2(960, 34), 21, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        var close = kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, () => root.SetActive(false));
        root.GetComponent<FocusOnShow>()!.first = close;
        return root;
    }
}
