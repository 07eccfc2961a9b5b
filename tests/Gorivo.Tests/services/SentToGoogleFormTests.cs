/*
 * Follows a run report from the static fields of SentToGoogleForm and the rig's store to the body
 * a local HTTP server receives. A test calls Rig, sets fields, raises SendBool and runs frames;
 * the script lowers the flag, builds the report and hands it to PlatformServices.Reports, which
 * posts it without holding the frame. InFlight counts the posts not yet finished, and Settle runs
 * frames until it is zero, after which the server's list or the rig's log can be checked. The
 * fields are static and so outlive any one scene, which the last test relies on.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gorivo.core;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.services;

/// <summary>The run report as a web form receives it, from a real HTTP server on the loopback interface.</summary>
public class SentToGoogleFormTests
{
    /// <summary>
    /// The URL and the poster are set before the scene loads, so its scripts find them in place
    /// from their first frame. With no poster given, the one already in PlatformServices stays.
    /// </summary>
    private static ServicesRig Rig(string url, ReportPoster? poster = null)
    {
        var rig = new ServicesRig();
        PlatformServices.ReportUrl = url;
        if (poster is not null) PlatformServices.Reports = poster;
        rig.Load();
        return rig;
    }

    /// <summary>Runs frames until every report started has finished, so the server has seen all it will see.</summary>
    private static void Settle(ServicesRig rig)
    {
        // This frame lets a flag that was just raised become a report. Without it InFlight could
        // still be 0 and the loop would end before anything was sent.
        rig.Frames(1);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (PlatformServices.Reports.InFlight > 0)
        {
            Assert.True(DateTime.UtcNow < until, "reports still in flight after 10 s");
            // Frames go on while waiting, as in the game; the short sleep gives the network real
            // time, since the frames alone may pass faster than an answer can come.
            rig.Frames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Single fails if the key is missing or posted twice. Splitting before decoding is what keeps
    /// an ampersand inside a value whole: it travels as %26 and becomes &amp; only afterwards,
    /// while + becomes a space.
    /// </summary>
    private static string Field(string body, string key)
        => WebUtility.UrlDecode(body.Split('&').Single(p => p.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);

    [Fact]
    public void The_first_report_of_a_launch_posts_every_unset_field_as_prazno()
    {
        using var server = new LoopbackFormServer();
        using var rig = Rig(server.Url);
        var store = rig.Game.Store;
        store.SetInt(Keys.coins, 250);
        store.SetInt(Keys.lastPlayedLevel, 3);
        store.SetInt(Keys.hearts, 2);
        store.SetInt(Keys.SelectCar, 2);
        // what the car wrote when the level started and the rollover panel's start over
        SentToGoogleForm.NOVCICINAPOCETKU = "180";
        SentToGoogleForm.ZIVOTINAPOCETKU = "3";
        SentToGoogleForm.PREDJENOMETARA = "57m";
        SentToGoogleForm.PREVRNUOSEAUTO = "prevrnuoSeAutoStartOver";
        SentToGoogleForm.NESTALOGORIVA = "prazno";
        SentToGoogleForm.SendBool = true;

        rig.Frames(1);
        SentToGoogleForm.PREDJENOMETARA = "99m"; // too late for the report already on its way
        Settle(rig);

        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/formResponse", request.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        // The order of the fields counts, as the whole body is compared. VREME is the field left
        // unset and posts prazno at entry.350020842; the prazno at the end was set above. The tune
        // levels 10, 5.5, 1 and 1 were not stored by this test, so they are what a car without
        // saved levels reports.
        Assert.Equal(
            "entry.1037201632=3&entry.841595925=180&entry.651859595=250&entry.350020842=prazno&entry.1577767508=57m" +
            "&entry.701642989=10&entry.476019771=5.5&entry.225342129=1&entry.1630943016=1&entry.1369219820=3" +
            "&entry.984133148=2&entry.1372592508=2&entry.1685173285=prevrnuoSeAutoStartOver&entry.1890365969=prazno",
            request.Body);
        // Sending lowers the flag, so one raise gives one report and not one in each later frame.
        Assert.False(SentToGoogleForm.SendBool);
    }

    [Fact]
    public void An_empty_field_posts_empty_and_texts_are_url_encoded()
    {
        using var server = new LoopbackFormServer();
        using var rig = Rig(server.Url);
        SentToGoogleForm.VREME = "";
        SentToGoogleForm.PREDJENOMETARA = "1 200m & more";
        SentToGoogleForm.SendBool = true;
        Settle(rig);

        var body = Assert.Single(server.Received).Body;
        // The ampersand right after the equals sign shows that the field is present and empty, and
        // was not replaced by prazno as an unset one is.
        Assert.Contains("&entry.350020842=&", body);
        Assert.Contains("entry.1577767508=1+200m+%26+more", body);
        Assert.Equal("1 200m & more", Field(body, "entry.1577767508"));
    }

    [Theory]
    // engine, suspension, tires, 4x4: each part its own value, so a field posted under another part's key shows;
    // each row another car, the first and the last among them
    [InlineData(3, 10f, 5.5f, 1f, 7.3f, "10", "5.5", "1", "7.3")]
    [InlineData(1, 7.3f, 10f, 5.5f, 1f, "7.3", "10", "5.5", "1")]
    [InlineData(4, 1f, 7.3f, 10f, 5.5f, "1", "7.3", "10", "5.5")]
    [InlineData(2, 5.5f, 1f, 7.3f, 10f, "5.5", "1", "7.3", "10")]
    public void Tune_levels_post_in_their_shortest_form_with_a_point_in_every_locale(int car,
        float engine, float suspension, float tires, float awd, string postedEngine, string postedSuspension, string postedTires, string postedAwd)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // a locale that writes a decimal comma must not change what the form receives
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Under this culture a plain ToString of 7.3f gives 7,3, while the form must get 7.3.
            // Whole levels must come without a fraction, 10 and not 10.0.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            using var server = new LoopbackFormServer();
            using var rig = Rig(server.Url);
            rig.Game.Store.SetInt(Keys.SelectCar, car);
            rig.Game.Store.SetFloat(Keys.tuneEngine(car), engine);
            rig.Game.Store.SetFloat(Keys.suspensionLevel(car), suspension);
            rig.Game.Store.SetFloat(Keys.TireLevel(car), tires);
            rig.Game.Store.SetFloat(Keys.AWDlevel(car), awd);
            SentToGoogleForm.SendBool = true;
            Settle(rig);

            var body = Assert.Single(server.Received).Body;
            Assert.Equal(
                new[] { postedEngine, postedSuspension, postedTires, postedAwd },
                new[] { "entry.701642989", "entry.476019771", "entry.225342129", "entry.1630943016" }.Select(k => Field(body, k)));
            Assert.Equal(car.ToString(CultureInfo.InvariantCulture), Field(body, "entry.1372592508"));
        }
        finally
        {
            // The test may share its thread with others, so the comma must not outlast it, even
            // when an assertion fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_report_with_no_car_selected_keeps_the_tune_fields_of_the_last_one()
    {
        using var server = new LoopbackFormServer();
        using var rig = Rig(server.Url);
        var store = rig.Game.Store;
        string[] tuneKeys = { "entry.701642989", "entry.476019771", "entry.225342129", "entry.1630943016" };
        string[] Tune(ReceivedRequest r) => tuneKeys.Select(k => Field(r.Body, k)).ToArray();

        // Car 0 stands for no selection. The first report therefore has no tune levels to show,
        // the second reads those of car 4, and the third has to repeat the second.
        store.SetInt(Keys.SelectCar, 0);
        SentToGoogleForm.SendBool = true;
        Settle(rig);
        store.SetInt(Keys.SelectCar, 4);
        store.SetFloat(Keys.tuneEngine(4), 12.5f);
        SentToGoogleForm.SendBool = true;
        Settle(rig);
        store.SetInt(Keys.SelectCar, 0);
        // Car 4's stored level changes to 20, yet the third report must still say 12.5: the fields
        // are kept from the last report, not read again from the store.
        store.SetFloat(Keys.tuneEngine(4), 20f);
        SentToGoogleForm.SendBool = true;
        Settle(rig);

        var r = server.WaitFor(3);
        // The reports are put in sending order by content, not by arrival. The one for car 4 ranks
        // 1, one without a car and with prazno ranks 0, and the remaining one, which carries old
        // levels, ranks 2.
        var bySent = r.OrderBy(x => Field(x.Body, "entry.1372592508") == "4" ? 1 : Tune(x)[0] == "prazno" ? 0 : 2).ToArray();
        Assert.Equal(new[] { "prazno", "prazno", "prazno", "prazno" }, Tune(bySent[0]));
        Assert.Equal(new[] { "12.5", "5.5", "1", "1" }, Tune(bySent[1]));
        Assert.Equal(new[] { "12.5", "5.5", "1", "1" }, Tune(bySent[2]));
        Assert.Equal(new[] { "0", "4", "0" }, bySent.Select(x => Field(x.Body, "entry.1372592508")));
    }

    [Fact]
    public void Two_senders_in_one_frame_post_one_report()
    {
        using var server = new LoopbackFormServer();
        using var rig = Rig(server.Url);
        // the rollover panel's start over and the pause menu in the same frame
        SentToGoogleForm.PREVRNUOSEAUTO = "prevrnuoSeAutoStartOver";
        SentToGoogleForm.SendBool = true;
        // SendBool is a flag and not a counter, so a second raise before the next frame changes
        // nothing.
        SentToGoogleForm.SendBool = true;
        Settle(rig);
        // Thirty more frames give a second report the chance to appear before the count is taken.
        rig.Frames(30);
        Settle(rig);

        Assert.Single(server.Received);
    }

    [Fact]
    public async Task A_hanging_endpoint_never_stalls_a_frame_and_requests_in_flight_stay_bounded()
    {
        using var server = new LoopbackFormServer(hang: true);
        // The 30 s time-out is longer than the 20 s deadline below, so none of the three hanging
        // requests can end by itself and free a place before the counts are checked.
        var poster = new ReportPoster(TimeSpan.FromSeconds(30), maxInFlight: 3);
        using var rig = Rig(server.Url, poster);

        // if a report held the game thread this would never finish; the deadline turns that into a failure
        var frames = Task.Run(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                SentToGoogleForm.SendBool = true;
                rig.Frames(1);
            }
            // Waiting for three arrivals makes sure that the 120 frames run while the requests are
            // really hanging at the server.
            server.WaitFor(3);
            rig.Frames(120);
        });
        Assert.Same(frames, await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(20))));
        // WhenAny does not rethrow, so this await brings out an exception from inside the task.
        await frames;

        // Five reports against a limit of three: three stay in flight and two are dropped, each
        // with its own log line. A dropped report is not queued for later.
        Assert.Equal(3, poster.InFlight);
        Assert.Equal(2, poster.Dropped);
        Assert.Equal(2, rig.Count("report: 3 reports are still in flight; this one is dropped"));
    }

    [Fact]
    public void A_request_that_gets_no_answer_ends_at_the_time_out()
    {
        using var server = new LoopbackFormServer(hang: true);
        var poster = new ReportPoster(TimeSpan.FromMilliseconds(300));
        using var rig = Rig(server.Url, poster);
        SentToGoogleForm.SendBool = true;
        rig.Frames(1);
        server.WaitFor(1);
        // The server already holds the request here, so the zero after Settle means that it ended,
        // not that it never began.
        Assert.Equal(1, poster.InFlight);

        Settle(rig);

        Assert.Equal(0, poster.InFlight);
        // The message gives the time-out in seconds, 300 ms as 0.3, and with a decimal point.
        Assert.Equal(1, rig.Count($"report: not sent to {server.Url} (no answer within 0.3 s); this report is lost"));
    }

    [Fact]
    public async Task An_unreachable_endpoint_loses_the_report_and_the_game_goes_on()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves an address on
        // which a connection is refused, so the report fails with ConnectionError and not by
        // time-out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        using var rig = Rig($"http://127.0.0.1:{port}/formResponse");
        SentToGoogleForm.SendBool = true;

        var frames = Task.Run(() => Settle(rig));
        Assert.Same(frames, await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(20))));
        await frames;

        Assert.False(SentToGoogleForm.SendBool);
        Assert.Equal(0, PlatformServices.Reports.InFlight);
        Assert.Equal(1, rig.Count($"report: not sent to http://127.0.0.1:{port}/formResponse (ConnectionError); this report is lost"));
    }

    [Fact]
    public void Without_a_report_url_a_report_is_built_and_logged_in_one_line_but_not_sent()
    {
        using var rig = Rig("");
        rig.Game.Store.SetInt(Keys.lastPlayedLevel, 5);
        SentToGoogleForm.SendBool = true;
        rig.Frames(2);

        // Single covers both frames: one line for the report and no second one in the next frame.
        // The line carries the form body itself, level 5 first and prazno for the unset coins at
        // the start.
        var line = Assert.Single(rig.LogLines, l => l.StartsWith("report:", StringComparison.Ordinal));
        Assert.StartsWith("report: not sent, no report URL is set: entry.1037201632=5&entry.841595925=prazno&", line);
        Assert.Equal(0, PlatformServices.Reports.InFlight);
    }

    [Fact]
    public void A_second_SentToGoogleForm_after_a_scene_load_removes_itself_and_the_fields_carry_on()
    {
        using var server = new LoopbackFormServer();
        using var rig = Rig(server.Url);
        var kept = SentToGoogleForm.instanca!;
        SentToGoogleForm.VREME = "42";

        // The new scene brings its own copy of the script, while VREME, being static, must keep
        // the 42 set before the load.
        rig.Load(ServicesRig.SceneB);
        SentToGoogleForm.SendBool = true;
        Settle(rig);

        Assert.Same(kept, SentToGoogleForm.instanca);
        // The duplicate only switches itself off and is still found in the active scene, unlike a
        // second LeaderboardServices, whose object is destroyed. One request at the server shows
        // that the two did not both answer the flag.
        Assert.False(rig.Game.Runtime.Active.FindAll<SentToGoogleForm>().Single().Enabled);
        Assert.Equal("42", Field(Assert.Single(server.Received).Body, "entry.350020842"));
    }
}
