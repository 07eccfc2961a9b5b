/*
 * Checks the queue of unsent items directly, with no server or sender: which items give way when a
 * kind reaches its bound, and what survives closing and reopening the file. Analytics and reports
 * drop their oldest entries, while runs are never dropped and a new one is refused instead. The
 * bound tests pass no directory; the reopening test works in a temporary one that Dispose removes.
 */
using System.Text;
using Gorivo.online;

namespace Gorivo.Tests.online;

public sealed class OutboxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorivo-outbox-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Pooled connections would keep the database file open, and on Windows an open file cannot
        // be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A test that never created the directory also lands in this catch, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static byte[] Body(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData(OutboxKind.Analytics, Outbox.MaxQueuedAnalytics)]
    [InlineData(OutboxKind.Report, Outbox.MaxQueuedReports)]
    public void Past_its_bound_the_oldest_unsent_item_of_its_kind_goes_and_no_run_with_it(OutboxKind kind, int bound)
    {
        using var box = new Outbox(null);
        box.Add(OutboxKind.Run, "POST", "/api/v1/runs", Body("run"), "run", out _);
        // The bodies run from 0 to bound + 2. Three too many means that 0, 1 and 2 go, so the
        // oldest one left is "3".
        for (int i = 0; i < bound + 3; i++) box.Add(kind, "POST", "/x", Body(i.ToString()), "item " + i, out _);

        // Analytics are read through a call of their own, and Queued is filtered by kind. Asking
        // for ten more than the bound keeps the limit from hiding a surplus.
        var queued = kind == OutboxKind.Analytics ? box.QueuedAnalytics(bound + 10) : box.Queued(bound + 10).Where(x => x.Kind == kind).ToList();
        Assert.Equal(bound, queued.Count);
        Assert.Equal("3", Encoding.UTF8.GetString(queued[0].Body));
        Assert.Equal((bound + 2).ToString(), Encoding.UTF8.GetString(queued[^1].Body));
        Assert.Equal(3, box.Dropped);
        // The run was added first and is the oldest item of all, yet the bound of another kind
        // must not cost it its place.
        Assert.Single(box.Queued(bound + 10), x => x.Kind == OutboxKind.Run);
    }

    [Fact]
    public void A_run_past_the_runs_bound_is_refused_with_a_reason_and_every_queued_run_stays()
    {
        using var box = new Outbox(null);
        for (int i = 0; i < Outbox.MaxQueuedRuns; i++)
            Assert.NotNull(box.Add(OutboxKind.Run, "POST", "/api/v1/runs", Body("r" + i), "run " + i, out _));
        // A refused item gives a null id and a reason for the player, and the count below shows
        // that nothing was removed to make room.
        Assert.Null(box.Add(OutboxKind.Run, "POST", "/api/v1/runs", Body("one more"), "run", out var refusal));
        Assert.Contains("not sent", refusal);
        Assert.Equal(Outbox.MaxQueuedRuns, box.Count(OutboxState.Queued));
        // an analytics flood does not make room by taking runs
        for (int i = 0; i < Outbox.MaxQueuedAnalytics + 10; i++) box.Add(OutboxKind.Analytics, "POST", "/a", Body("{}"), "e", out _);
        Assert.Equal(Outbox.MaxQueuedRuns, box.Queued(Outbox.MaxQueuedRuns + 1).Count);
    }

    [Fact]
    public void What_waits_is_there_again_when_the_file_is_opened_anew_and_answered_items_lose_their_body()
    {
        long first, second;
        using (var box = new Outbox(_dir))
        {
            first = box.Add(OutboxKind.Run, "POST", "/api/v1/runs", Body("{\"level\":\"1\"}"), "run level 1", out _)!.Value;
            second = box.Add(OutboxKind.Run, "POST", "/api/v1/runs", Body("{\"level\":\"2\"}"), "run level 2", out _)!.Value;
            // Moves the first run from queued to checking under the server's run id, so after
            // reopening the two runs must turn up in different lists.
            box.Answer(first, OutboxState.Checking, "r-9", "checking…");
            box.SetState("player@http://x", "p-1");
        }
        using (var box = new Outbox(_dir))
        {
            Assert.Equal("r-9", Assert.Single(box.Checking(10)).RunId);
            var queued = Assert.Single(box.Queued(10));
            Assert.Equal(second, queued.Id);
            Assert.Equal("{\"level\":\"2\"}", Encoding.UTF8.GetString(queued.Body));
            Assert.Equal("p-1", box.GetState("player@http://x"));
            // A final answer empties the stored body but keeps the row, so Get still finds it.
            box.Answer(first, OutboxState.Done, null, "1st of 1 on level 1 — 1st with this car");
            Assert.Empty(box.Get(first)!.Body);
        }
        // the queue lives beside the local leaderboard's scores, in the same file
        Assert.True(File.Exists(Path.Combine(_dir, platform.LocalLeaderboard.FileName)));
    }
}
