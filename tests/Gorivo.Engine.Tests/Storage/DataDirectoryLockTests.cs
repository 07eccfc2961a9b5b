/*
 * Checks that DataDirectoryLock gives a data directory to one holder at a time and tells a
 * directory in use from one that cannot be used. The tests call TryAcquire on a temporary folder
 * and release the lock by disposing the object it hands out.
 */
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Storage;

public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_directory_has_one_owner_at_a_time_and_is_free_again_when_it_lets_go()
    {
        Assert.Equal(DataDirectoryLockResult.Acquired, DataDirectoryLock.TryAcquire(_dir.Path, out var first, out _));
        using (first)
        {
            // A second attempt is refused even within the same process, with a null lock and a
            // reason that names the directory.
            Assert.Equal(DataDirectoryLockResult.HeldByAnother, DataDirectoryLock.TryAcquire(_dir.Path, out var second, out var reason));
            Assert.Null(second);
            Assert.Contains(_dir.Path, reason);
            // the lock keeps no one from the store itself
            using var store = SqliteSettingsStore.Open(_dir.Path);
            store.SetInt("coins", 1);
        }

        Assert.Equal(DataDirectoryLockResult.Acquired, DataDirectoryLock.TryAcquire(_dir.Path, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_new_directory_is_created_and_one_that_cannot_exist_is_unavailable_not_held()
    {
        var nested = Path.Combine(_dir.Path, "a", "b");
        Assert.Equal(DataDirectoryLockResult.Acquired, DataDirectoryLock.TryAcquire(nested, out var held, out _));
        held!.Dispose();
        // The lock file is still there after release, so its presence does not mean the directory
        // is held.
        Assert.True(File.Exists(Path.Combine(nested, DataDirectoryLock.FileName)));

        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        // A directory cannot be created beneath a plain file, so this fails for a reason other
        // than a holder.
        Assert.Equal(DataDirectoryLockResult.Unavailable, DataDirectoryLock.TryAcquire(Path.Combine(blocker, "gorivo"), out var none, out var reason));
        Assert.Null(none);
        Assert.NotEmpty(reason);
    }
}
