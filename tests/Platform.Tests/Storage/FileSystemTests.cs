/*
 * Exercises the file helpers against real files in a temporary folder that is disposed after the
 * test. Expected failures come back as an empty list or false instead of an exception, so the
 * tests also capture the log to tell silent cases from those that must warn. IsInside is checked
 * on path text alone, as the tests never create the folder it is asked about.
 */
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Tests.Storage;

public sealed class FileSystemTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void ListFolder_GivesFullPathsOfMatchingFilesSortedOrdinally()
    {
        // The names b.txt and B.txt must be two separate files for the count of six below, so this
        // needs a case-sensitive file system.
        foreach (var name in new[] { "b.txt", "B.txt", "a.txt", "_z.txt", "a.png", "Photo.PNG" })
            File.WriteAllText(temp.Combine(name), name);
        Directory.CreateDirectory(temp.Combine("c.txt"));           // a folder, not a file
        File.WriteAllText(temp.Combine("c.txt", "inner.txt"), "");  // not listed: one level only

        var txt = FileSystem.ListFolder(temp.Path, "*.txt");
        var png = FileSystem.ListFolder(temp.Path, "*.png");
        var all = FileSystem.ListFolder(temp.Path);

        // Ordinal order goes by character code: B is 66, underscore 95, a 97 and b 98. The pattern
        // ignores case, so *.png also finds Photo.PNG.
        Assert.Equal(new[] { "B.txt", "_z.txt", "a.txt", "b.txt" }.Select(n => temp.Combine(n)), txt);
        Assert.Equal(new[] { "Photo.PNG", "a.png" }.Select(n => temp.Combine(n)), png);
        Assert.Equal(6, all.Count);
        Assert.All(all, p => Assert.True(Path.IsPathFullyQualified(p)));
    }

    [Fact]
    public void ListFolder_OfAMissingFolderOrAFileIsEmptyAndSilent()
    {
        File.WriteAllText(temp.Combine("plain.txt"), "");
        using var cap = Log.Capture();

        Assert.Empty(FileSystem.ListFolder(temp.Combine("missing")));
        Assert.Empty(FileSystem.ListFolder(temp.Combine("missing", "deeper")));
        Assert.Empty(FileSystem.ListFolder(temp.Combine("plain.txt")));
        Assert.Empty(cap.Entries);
    }

    [Theory]
    [InlineData("../*")]
    [InlineData("sub/*.txt")]
    [InlineData("*\0")]
    public void ListFolder_RejectsAPatternThatIsAPath(string pattern)
    {
        var sub = temp.Combine("sub");
        Directory.CreateDirectory(sub);
        File.WriteAllText(temp.Combine("outside.txt"), "");
        using var cap = Log.Capture();

        Assert.Empty(FileSystem.ListFolder(sub, pattern));
        Assert.Equal(1, cap.Count(LogLevel.Warning));
    }

    [Fact]
    public void CreateFolder_MakesNestedFoldersAndAcceptsAnExistingOne()
    {
        var nested = temp.Combine("a", "b", "c");
        using var cap = Log.Capture();

        Assert.True(FileSystem.CreateFolder(nested));
        Assert.True(Directory.Exists(nested));
        // An existing folder counts as success, so callers can repeat the call without checking
        // first.
        Assert.True(FileSystem.CreateFolder(nested));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void CreateFolder_UnderARegularFileFailsWithAWarning()
    {
        File.WriteAllText(temp.Combine("blocker"), "");
        using var cap = Log.Capture();

        Assert.False(FileSystem.CreateFolder(temp.Combine("blocker", "child")));
        Assert.True(cap.Contains(LogLevel.Warning, "blocker"));
    }

    /// <summary>
    /// Dot segments are resolved before the comparison: sub/../lap.json ends inside,
    /// sub/../../lap.json one level above. The folder itself, given as "." or an empty name, is not
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("lap.json", true)]
    [InlineData("sub/lap.json", true)]
    [InlineData("sub/../lap.json", true)]
    [InlineData("./lap.json", true)]
    [InlineData("../lap.json", false)]
    [InlineData("sub/../../lap.json", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("../saves2/lap.json", false)]   // a sibling whose name starts with the folder's name
    [InlineData("lap\0.json", false)]
    public void IsInside_KeepsNamesInsideTheFolder(string relative, bool inside)
    {
        var folder = temp.Combine("saves");

        Assert.Equal(inside, FileSystem.IsInside(folder, relative));
        // The same answer must hold for a folder with a trailing separator and a full path. Empty
        // names and names with a NUL are checked only in the first form.
        if (relative.Length > 0 && !relative.Contains('\0'))
            Assert.Equal(inside, FileSystem.IsInside(folder + Path.DirectorySeparatorChar, Path.Combine(folder, relative)));
    }

    [Fact]
    public void IsInside_RejectsAnAbsolutePathElsewhere()
    {
        var folder = temp.Combine("saves");

        Assert.False(FileSystem.IsInside(folder, temp.Combine("other", "lap.json")));
        Assert.False(FileSystem.IsInside(folder, Path.GetTempPath()));
        Assert.True(FileSystem.IsInside(folder, Path.Combine(folder, "lap.json")));
    }
}
