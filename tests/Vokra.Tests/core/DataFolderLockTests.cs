using VOKRA;

namespace Vokra.Tests.core;

public class DataFolderLockTests
{
    [Fact]
    public void One_holder_at_a_time_the_second_is_told_why_and_the_lock_is_free_once_released()
    {
        using var temp = new TempFolder("lock");
        var folder = temp + "/data";
        try
        {
            using (var first = DataFolderLock.TryTake(folder, out var error, out var busy))
            {
                Assert.NotNull(first);
                Assert.Null(error);
                Assert.False(busy);

                Assert.Null(DataFolderLock.TryTake(folder, out error, out busy));
                Assert.True(busy);
                Assert.Equal($"the data folder {folder} is in use by another launcher (it holds {folder}/launcher.lock); only one may use it at a time", error);
                // Another folder is another lock.
                using var other = DataFolderLock.TryTake(folder + "-other", out _, out _);
                Assert.NotNull(other);
            }
            using var again = DataFolderLock.TryTake(folder, out var later, out _);
            Assert.NotNull(again);
            Assert.Null(later);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_a_clear_error_and_not_taken_for_a_busy_one()
    {
        using var temp = new TempFolder("lock");
        var file = Path.Combine(temp, "plain-file");
        File.WriteAllText(file, "");
        Assert.Null(DataFolderLock.TryTake(file, out var error, out var busy));
        Assert.False(busy);
        Assert.StartsWith($"the data folder {file} cannot be locked: ", error);
    }
}
