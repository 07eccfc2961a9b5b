/*
 * Runs the real sender and queue against WireServer, a local server that can be told to misbehave
 * and then switched to good. Tests submit a run, wait on its ticket or on the requests the server
 * received, and check that the run is kept until it can be ranked. Log lines are collected through
 * the static Log event, so that repeated messages can be counted. The sender works in the
 * background, hence the polling and the locks.
 */
using Gorivo.Engine.Diagnostics;
using Gorivo.online;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.online;

/// <summary>A server that is down, hangs or answers nonsense: the run stays queued, the log names the server once, memory stays small.</summary>
// it measures the whole process's memory
[Collection(nameof(ProcessWide))]
public sealed class SenderFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorivo-sender-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> _log = [];

    /// <summary>
    /// The event is static and outlives this instance, so Dispose must take the handler off again
    /// or later tests would keep writing into this list.
    /// </summary>
    public SenderFaultTests() => Log.LineWritten += Take;

    /// <summary>
    /// Lines may arrive from the sender's own thread while the test reads the list, so both sides
    /// take the same lock.
    /// </summary>
    private void Take(string line)
    {
        lock (_log) _log.Add(line);
    }

    private string[] Lines(string part)
    {
        // ToArray copies the matches while the lock is held; a lazy query would walk the list
        // after it was released.
        lock (_log) return _log.Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();
    }

    public void Dispose()
    {
        Log.LineWritten -= Take;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Polls every 10 ms and throws with the given text once the time is up, so a failure names the
    /// condition that never came true.
    /// </summary>
    private static void Until(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(10);
        }
    }

    [Theory]
    [InlineData(WireMode.Hang)]
    [InlineData(WireMode.Reset)]
    [InlineData(WireMode.Huge)]
    [InlineData(WireMode.Endless)]
    [InlineData(WireMode.Malformed)]
    [InlineData(WireMode.Unavailable)]
    public void A_run_outlives_a_bad_server_and_goes_out_once_it_is_good(WireMode mode)
    {
        using var server = new WireServer(mode);
        var box = new Outbox(_dir);
        // Measured after a full collection and before the sender exists, so later growth can be
        // put down to what the sender holds.
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        using (var sender = new OnlineSender(box, _dir, new OnlineConfig(true, server.Url, "Tester"), TimeSpan.FromSeconds(1)))
        {
            // the registration meets the bad server first; let it fail, then the run is handed over
            server.WaitFor(r => r.Path == "/api/v1/players");
            var ticket = sender.SubmitRun("1", 1, 30.5, 12, 34, new byte[20000]);
            Until(() => ticket.Phase == RunPhase.Offline, "the ticket never said offline");
            Assert.Equal("offline: it will be sent", ticket.Line);
            // Three registration attempts show that failure leads to another try, and the run must
            // still be queued after them.
            Until(() => server.Of("POST", "/api/v1/players").Count >= 3, "the sender gave up instead of trying again");
            Assert.Equal(1, box.Count(OutboxState.Queued));

            // a bounded read: whatever was poured out, the game holds a few hundred kilobytes of it at most
            long grown = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
            // The limit is 16 × 1,048,576 = 16,777,216 bytes. It matters most in the Huge and
            // Endless modes, where a reader that kept everything would go past it.
            Assert.True(grown < 16L << 20, $"memory grew by {grown} bytes while the server poured out {server.Poured}");
            // One line despite three or more failed attempts: an outage is logged when it begins,
            // not at each try.
            Assert.Single(Lines("is not usable now"));

            // The same sender and ticket carry on; recovery must not need a restart or a second
            // submission.
            server.Mode = WireMode.Good;
            Until(() => ticket.Phase == RunPhase.Ranked, $"the run was not ranked once the server was good: {ticket.Line}", 60000);
            Assert.Equal("12th of 340 on level 1 — 3rd with this car", ticket.Line);
            Assert.Equal(0, box.Count(OutboxState.Queued));
            Assert.Single(Lines("answers again"));
            // Checked again after recovery, to show that the later attempts did not log the outage
            // a second time.
            Assert.Single(Lines("is not usable now"));
        }
        // The sender is disposed first, at the end of its using block, because it works on this
        // box.
        box.Dispose();
    }

    [Fact]
    public void A_run_left_queued_by_a_killed_game_is_sent_at_the_next_start()
    {
        using var server = new WireServer(WireMode.Unavailable);
        using (var box = new Outbox(_dir))
        using (var sender = new OnlineSender(box, _dir, new OnlineConfig(true, server.Url, "Tester"), TimeSpan.FromSeconds(1)))
        {
            var ticket = sender.SubmitRun("3", 2, 61.25, 40, 500, [1, 2, 3]);
            // The ticket gets its id when the run is written to the queue. Leaving the block
            // earlier could end the sender before anything was stored.
            Until(() => ticket.Id is not null, "the run was never written to the queue");
        }
        server.Mode = WireMode.Good;
        // A new box and sender on the same directory play the next start; nothing but the files
        // links them to the first pair.
        using (var box = new Outbox(_dir))
        using (var sender = new OnlineSender(box, _dir, new OnlineConfig(true, server.Url, "Tester"), TimeSpan.FromSeconds(1)))
        {
            var posted = server.WaitFor(r => r.Method == "POST" && r.Path == "/api/v1/runs");
            Assert.Contains("\"finishSeconds\":61.25", posted.Text);
            // "AQID" is Base64 for the bytes 1, 2, 3, so the record comes back from disk
            // unchanged.
            Assert.Contains("\"record\":\"AQID\"", posted.Text);
            Assert.True(sender.Drain(TimeSpan.FromSeconds(20)));
            // The run was submitted for level 3 but the answer says level 1, so this text comes
            // from the server's reply and not from the queued run.
            Assert.Contains(box.Answers(), a => a.Answer == "12th of 340 on level 1 — 3rd with this car");
        }
    }

    [Fact]
    public void Switched_off_nothing_is_sent_and_nothing_is_queued()
    {
        using var server = new WireServer();
        using var box = new Outbox(_dir);
        using (var sender = new OnlineSender(box, _dir, new OnlineConfig(false, server.Url, "Tester"), TimeSpan.FromSeconds(1)))
        {
            Online.Reset();
            // There is no event to wait for when nothing should happen, so the sender is given 300
            // ms in which a request would show up.
            Thread.Sleep(300);
        }
        Assert.Empty(server.Received);
        // With online play off, not even a player key is created.
        Assert.False(File.Exists(PlayerKey.PathIn(_dir)));
    }

    [Theory]
    [InlineData(409, "name-taken", "that name is taken")]
    [InlineData(400, "bad-name", "a name is 3 to 20 letters, digits, spaces, - or _")]
    public void A_refused_name_is_said_once_and_not_tried_again_until_it_changes(int status, string code, string error)
    {
        using var server = new WireServer(WireMode.Good);
        using var box = new Outbox(_dir);
        using var sender = new OnlineSender(box, _dir, new OnlineConfig(true, server.Url, "Taken"), TimeSpan.FromSeconds(1));
        server.Refuse("/api/v1/players", status, code, error);
        Until(() => sender.NameProblem is not null, "the refusal was not noted");
        // The server's own error text is passed on unchanged as the name problem.
        Assert.Equal(error, sender.NameProblem);
        sender.SubmitRun("1", 1, 30, 1, 1, [1]);
        // Half a second in which a wrong retry would show. The new run must neither trigger
        // another registration nor be sent without one.
        Thread.Sleep(500);
        Assert.Single(server.Of("POST", "/api/v1/players"));
        Assert.Empty(server.Of("POST", "/api/v1/runs"));

        server.Refuse("/api/v1/players", 0, "", "");
        // Applying a changed name is what starts registration again. The run held back until now
        // then goes out, and the name problem is cleared.
        sender.Apply(new OnlineConfig(true, server.Url, "Free name"));
        server.WaitFor(r => r.Method == "POST" && r.Path == "/api/v1/runs");
        Assert.Null(sender.NameProblem);
    }
}
