/*
 * Drives SqliteSettingsStore against a real settings.db that a second connection locks, or after
 * the store has been disposed. Failed writes stay readable in memory and are counted by
 * UnsavedCount until a later write, or the closing of the store, gets them to the file. The tests
 * steer this with a short busy timeout and RetryIntervalMs, then reopen the store to see what
 * really reached the disk.
 */
using Gorivo.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Tests.Storage;

/// <summary>Writes that fail for a while (the file locked by another program, a full disk) are kept and saved later.</summary>
public sealed class FailedWriteTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Changes_made_while_writes_fail_are_saved_by_the_first_write_that_goes_through_and_logged_once()
    {
        using var log = new LogCapture();
        using (var store = SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 20))
        {
            // With a minute between tries, only the first blocked write waits out the 20 ms
            // timeout; those after it go straight to memory.
            store.RetryIntervalMs = 60_000;
            store.SetInt("coins", 1);
            using (var other = new SqliteConnection($"Data Source={_dir.File("settings.db")};Pooling=False"))
            {
                other.Open();
                using (var command = other.CreateCommand())
                {
                    // The open transaction blocks writes from the store until this connection is
                    // disposed, which rolls it back. Pooling is off so that disposing really
                    // closes it.
                    command.CommandText = "BEGIN EXCLUSIVE";
                    command.ExecuteNonQuery();
                }
                for (int i = 2; i <= 40; i++) store.SetInt("coins", i);
                store.SetString("car2state", "unlocked");
                store.SetFloat("tuneEngine1", 20f);

                // Counts keys, not writes: the 39 changes to coins are one entry, beside car2state
                // and tuneEngine1.
                Assert.Equal(3, store.UnsavedCount);
                Assert.Equal(40, store.GetInt("coins"));
                var line = Assert.Single(log.Lines);
                Assert.Contains("could not write \"coins\"", line);
                Assert.Contains("kept in memory only", line);
            }

            // the other program let go: the next write that tries the file takes the kept ones along
            store.SetInt("hearts", 1);
            Assert.Equal(4, store.UnsavedCount); // not tried yet: too soon after the failure
            // An interval of zero lets the next write try the file at once, and it carries all
            // four waiting keys with it.
            store.RetryIntervalMs = 0;
            store.SetInt("hearts", 2);
            Assert.Equal(0, store.UnsavedCount);
            Assert.Equal(2, log.Lines.Count);
            Assert.Contains("works again", log.Lines[1]);
        }

        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        // Still two lines, so reopening reported nothing.
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(40, reopened.GetInt("coins"));
        Assert.Equal("unlocked", reopened.GetString("car2state"));
        Assert.Equal(20f, reopened.GetFloat("tuneEngine1"));
        Assert.Equal(2, reopened.GetInt("hearts"));
    }

    [Fact]
    public void A_write_after_the_store_closed_is_kept_in_memory_named_in_the_log_and_leaves_the_file_alone()
    {
        using var log = new LogCapture();
        var store = SqliteSettingsStore.Open(_dir.Path);
        store.SetInt("coins", 5);
        store.Dispose();

        store.SetInt("coins", 9);

        Assert.Equal(9, store.GetInt("coins"));
        Assert.Equal(["settings: \"coins\" written after the store was closed; kept in memory only"], log.Lines);
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal(5, reopened.GetInt("coins"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changes_still_unsaved_when_the_store_closes_get_one_last_try_and_only_those_it_loses_are_named(bool lockGoneBeforeClose)
    {
        using var log = new LogCapture();
        var store = SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 20);
        store.RetryIntervalMs = 60_000;
        // Not in a using statement, because the case decides whether the lock ends before or after
        // the store closes.
        var other = new SqliteConnection($"Data Source={_dir.File("settings.db")};Pooling=False");
        other.Open();
        using (var command = other.CreateCommand())
        {
            command.CommandText = "BEGIN EXCLUSIVE";
            command.ExecuteNonQuery();
        }
        store.SetInt("coins", 5);
        store.SetInt("hearts", 2);
        if (lockGoneBeforeClose) other.Dispose();

        store.Dispose();

        if (lockGoneBeforeClose)
        {
            // the last try at closing saves both; nothing is reported lost
            Assert.DoesNotContain(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        }
        else
        {
            // The first line reports the failed write, the second the keys lost at closing.
            Assert.Equal(2, log.Lines.Count);
            Assert.Contains("2 keys could not be saved", log.Lines[1]);
            Assert.Contains("coins, hearts", log.Lines[1]);
        }
        // Releases the lock before reopening in the case that still holds it; disposing a second
        // time does nothing.
        other.Dispose();
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        // A key that never reached the file reads as 0.
        Assert.Equal(lockGoneBeforeClose ? 5 : 0, reopened.GetInt("coins"));
        Assert.Equal(lockGoneBeforeClose ? 2 : 0, reopened.GetInt("hearts"));
    }
}
