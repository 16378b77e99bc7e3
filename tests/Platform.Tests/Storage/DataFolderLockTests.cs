/*
 * Checks that a data folder has one holder at a time, and that taking the lock does not write
 * through a symbolic link.
 */
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void One_holder_at_a_time_and_the_folder_is_free_again_once_it_lets_go()
    {
        using (var first = DataFolderLock.TryTake(temp.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);

            // A refused take returns null and gives a reason naming the folder, while the first
            // holder is still undisposed.
            Assert.Null(DataFolderLock.TryTake(temp.Path, out var why));
            Assert.Contains(temp.Path, why);
        }

        using var again = DataFolderLock.TryTake(temp.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_link_at_the_lock_name_is_replaced_and_what_it_points_at_is_left_alone()
    {
        using var outside = new TempFolder();
        string victim = outside.Combine("victim.txt");
        File.WriteAllText(victim, "not yours");
        File.CreateSymbolicLink(temp.Combine(DataFolderLock.FileName), victim);

        using var held = DataFolderLock.TryTake(temp.Path, out _);

        Assert.NotNull(held);
        Assert.Equal("not yours", File.ReadAllText(victim));
        // Links are not followed here, because following one would report the victim, itself a
        // regular file, and hide a link left in place.
        Assert.Equal(FileKind.Regular, FileSystem.KindOf(held!.Path, followLinks: false));
    }
}
