/*
 * Checks that only one holder at a time can lock a data folder, even if the files in it are
 * tampered with. TryTake returns null when another lock holds the folder, but an object with Held
 * false and a Problem text when the folder cannot be opened. On Windows the tests return before
 * checking anything.
 */
using Laneshift.Engine.Storage;

namespace Laneshift.Engine.Tests.Storage;

/// <summary>One game per data folder, whatever is done to the files in it.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("nothing")]
    [InlineData("a folder where the lock file was")]
    [InlineData("every file deleted while it runs")]
    public void A_second_lock_on_a_locked_folder_is_refused_until_the_first_is_let_go(string tampering)
    {
        if (OperatingSystem.IsWindows()) return;
        // Must happen before the first TryTake, so that the lock meets a folder under its file's
        // name.
        if (tampering == "a folder where the lock file was") Directory.CreateDirectory(Path.Combine(_folder, DataFolderLock.FileName));
        using var first = DataFolderLock.TryTake(_folder);
        Assert.NotNull(first);
        Assert.True(first.Held, first.Problem);
        if (tampering == "every file deleted while it runs")
            foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);

        Assert.Null(DataFolderLock.TryTake(_folder));

        // Released early so the third attempt can succeed; the using disposes it again at the end,
        // so Dispose has to bear a second call.
        first.Dispose();
        using var third = DataFolderLock.TryTake(_folder);
        Assert.NotNull(third);
        Assert.True(third.Held);
    }

    [Fact]
    public void A_folder_that_cannot_be_opened_gives_an_unheld_lock_that_says_why()
    {
        if (OperatingSystem.IsWindows()) return;
        using var missing = DataFolderLock.TryTake(Path.Combine(_folder, "missing"));
        Assert.NotNull(missing);
        Assert.False(missing.Held);
        Assert.Contains("cannot be opened", missing.Problem);
    }
}
