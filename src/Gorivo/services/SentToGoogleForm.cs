using System.Collections;
using System.Globalization;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.platform;

namespace Gorivo.services;

/// <summary>
/// The run report posted to the web form. Its fields are class-wide and outlive scene loads: a report carries,
/// for every field its sender did not set, what the previous report of the launch left there.
/// </summary>
public class SentToGoogleForm : Component
{
    public static string? LEVEL { get => Kept.LEVEL; set => Kept.LEVEL = value; }

    /// <summary>Coins at the start of the run, as decimal text.</summary>
    public static string? NOVCICINAPOCETKU { get => Kept.NOVCICINAPOCETKU; set => Kept.NOVCICINAPOCETKU = value; }

    public static string? NOVCICINAKRAJU { get => Kept.NOVCICINAKRAJU; set => Kept.NOVCICINAKRAJU = value; }
    public static string? VREME { get => Kept.VREME; set => Kept.VREME = value; }
    public static string? PREDJENOMETARA { get => Kept.PREDJENOMETARA; set => Kept.PREDJENOMETARA = value; }
    public static string? ENGINELEVELNAPOCETKU { get => Kept.ENGINELEVELNAPOCETKU; set => Kept.ENGINELEVELNAPOCETKU = value; }
    public static string? SUSPENSIONLEVELNAPOCETKU { get => Kept.SUSPENSIONLEVELNAPOCETKU; set => Kept.SUSPENSIONLEVELNAPOCETKU = value; }
    public static string? TIRELEVELNAPOCETKU { get => Kept.TIRELEVELNAPOCETKU; set => Kept.TIRELEVELNAPOCETKU = value; }
    public static string? AWDLEVELNAPOCETKU { get => Kept.AWDLEVELNAPOCETKU; set => Kept.AWDLEVELNAPOCETKU = value; }

    /// <summary>Hearts at the start of the run, as decimal text.</summary>
    public static string? ZIVOTINAPOCETKU { get => Kept.ZIVOTINAPOCETKU; set => Kept.ZIVOTINAPOCETKU = value; }

    public static string? ZIVOTINAKRAJU { get => Kept.ZIVOTINAKRAJU; set => Kept.ZIVOTINAKRAJU = value; }
    public static string? AUTO { get => Kept.AUTO; set => Kept.AUTO = value; }
    public static string? PREVRNUOSEAUTO { get => Kept.PREVRNUOSEAUTO; set => Kept.PREVRNUOSEAUTO = value; }
    public static string? NESTALOGORIVA { get => Kept.NESTALOGORIVA; set => Kept.NESTALOGORIVA = value; }
    public static bool SendBool { get => Kept.SendBool; set => Kept.SendBool = value; }
    public static SentToGoogleForm? instanca { get => Kept.instanca; set => Kept.instanca = value; }

    public string BASE_URL = "";
    public int selectedCar;

    /// <summary>The form's field keys in the order they are posted, one per report field.</summary>
    public static readonly string[] FormKeys =
    {
        "entry.1037201632", "entry.841595925", "entry.651859595", "entry.350020842", "entry.1577767508",
        "entry.701642989", "entry.476019771", "entry.225342129", "entry.1630943016", "entry.1369219820",
        "entry.984133148", "entry.1372592508", "entry.1685173285", "entry.1890365969",
    };

    /// <summary>What an unset field posts.</summary>
    public const string Prazno = "prazno";

    protected override void Awake()
    {
        if (instanca is not null)
        {
            // the engine cannot take a single component off its object; switched off, it gets no calls at all
            Enabled = false;
            return;
        }
        instanca = this;
        BASE_URL = PlatformServices.ReportUrl;
    }

    protected override void Start() => GameObject.DontDestroyOnLoad();

    protected override void Update()
    {
        if (!SendBool) return;
        // a custom level's run is nobody's business but the player's
        if (CustomRun.Active)
        {
            SendBool = false;
            return;
        }

        NOVCICINAKRAJU = Whole(Settings.GetInt(Keys.coins));
        LEVEL = Whole(Settings.GetInt(Keys.lastPlayedLevel));
        ZIVOTINAKRAJU = Whole(Settings.GetInt(Keys.hearts));
        selectedCar = Settings.GetInt(Keys.SelectCar);
        AUTO = Whole(selectedCar);

        if (selectedCar is >= 1 and <= 4)
        {
            ENGINELEVELNAPOCETKU = Level(Settings.GetFloat(Keys.tuneEngine(selectedCar)));
            SUSPENSIONLEVELNAPOCETKU = Level(Settings.GetFloat(Keys.suspensionLevel(selectedCar)));
            TIRELEVELNAPOCETKU = Level(Settings.GetFloat(Keys.TireLevel(selectedCar)));
            AWDLEVELNAPOCETKU = Level(Settings.GetFloat(Keys.AWDlevel(selectedCar)));
        }

        Send();
        SendBool = false;
    }

    public void Send()
    {
        StartCoroutine(Post(LEVEL, NOVCICINAPOCETKU, NOVCICINAKRAJU, VREME, PREDJENOMETARA,
            ENGINELEVELNAPOCETKU, SUSPENSIONLEVELNAPOCETKU, TIRELEVELNAPOCETKU, AWDLEVELNAPOCETKU,
            ZIVOTINAPOCETKU, ZIVOTINAKRAJU, AUTO, PREVRNUOSEAUTO, NESTALOGORIVA));
    }

    public IEnumerator Post(string? level, string? novciciNaPocetku, string? novciciNaKraju, string? vreme,
        string? predjenoMetara, string? engineLevelNaPocetku, string? suspensionLevelNaPocetku,
        string? tireLevelNaPocetku, string? awdLevelNaPocetku, string? zivotiNaPocetku, string? zivotiNaKraju,
        string? auto, string? prevrnuoSeAuto, string? nestaloGoriva)
    {
        var form = Form(level, novciciNaPocetku, novciciNaKraju, vreme, predjenoMetara, engineLevelNaPocetku,
            suspensionLevelNaPocetku, tireLevelNaPocetku, awdLevelNaPocetku, zivotiNaPocetku, zivotiNaKraju,
            auto, prevrnuoSeAuto, nestaloGoriva);
        // the service gets its own copy; the web form keeps its own address
        PlatformServices.OnlineRelay?.Report(form);

        if (BASE_URL.Length == 0)
        {
            Log.Info("report: not sent, no report URL is set: " + ReportPoster.Encode(form));
            yield break;
        }

        var request = PlatformServices.Reports.Post(BASE_URL, form);
        if (request is null) yield break;
        // the routine lasts as long as the request; what the request ended with is not looked at
        while (!request.IsCompleted) yield return null;
    }

    /// <summary>The fourteen fields under their keys, in posting order; an unset field is "prazno", an empty one stays empty.</summary>
    public static List<KeyValuePair<string, string>> Form(params string?[] fields)
    {
        var form = new List<KeyValuePair<string, string>>(FormKeys.Length);
        for (int i = 0; i < FormKeys.Length; i++)
            form.Add(new KeyValuePair<string, string>(FormKeys[i], (i < fields.Length ? fields[i] : null) ?? Prazno));
        return form;
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    // the shortest form that reads back the same float: 10 for 10.0, 5.5 for 5.5, with a point in every locale
    private static string Level(float value) => value.ToString(CultureInfo.InvariantCulture);

    // the class-wide values above live in the session, so a new session starts them afresh
    private static ReportState Kept => core.GameSession.Current.Get<ReportState>();

    private sealed class ReportState
    {
        public string? LEVEL;
        public string? NOVCICINAPOCETKU;
        public string? NOVCICINAKRAJU;
        public string? VREME;
        public string? PREDJENOMETARA;
        public string? ENGINELEVELNAPOCETKU;
        public string? SUSPENSIONLEVELNAPOCETKU;
        public string? TIRELEVELNAPOCETKU;
        public string? AWDLEVELNAPOCETKU;
        public string? ZIVOTINAPOCETKU;
        public string? ZIVOTINAKRAJU;
        public string? AUTO;
        public string? PREVRNUOSEAUTO;
        public string? NESTALOGORIVA;
        public bool SendBool;
        public SentToGoogleForm? instanca;
    }
}
