/*
 * Checks which data folder is chosen from an override, the platform and the environment. The table
 * test passes the platform flag and fake lookups to Resolve, so Windows and XDG rules run on any
 * machine, while the other test calls the short overload.
 */
using Kerbly.Platform.Storage;

namespace Kerbly.Platform.Tests.Storage;

public class DataFolderTests
{
    private static readonly string Home = Path.Combine(Path.GetTempPath(), "home", "player");
    private static readonly string Xdg = Path.Combine(Path.GetTempPath(), "xdg-data");
    private static readonly string LocalAppData = Path.Combine(Path.GetTempPath(), "AppData", "Local");
    private static readonly string Override = Path.Combine(Path.GetTempPath(), "custom", "place");

    /// <summary>
    /// A non-blank override wins on both platforms. Without one, XDG_DATA_HOME counts only off
    /// Windows and only as an absolute path; relative, empty or unset values fall back to
    /// .local/share under the home folder.
    /// </summary>
    public static TheoryData<string?, bool, string?, string> Cases => new()
    {
        // override, windows, XDG_DATA_HOME, expected
        { Override, false, Xdg, Override },
        { Override, true, null, Override },
        { null, false, Xdg, Path.Combine(Xdg, "kerbly") },
        { null, false, "relative/data", Path.Combine(Home, ".local", "share", "kerbly") },
        { null, false, "", Path.Combine(Home, ".local", "share", "kerbly") },
        { null, false, null, Path.Combine(Home, ".local", "share", "kerbly") },
        { "  ", false, null, Path.Combine(Home, ".local", "share", "kerbly") },
        { null, true, Xdg, Path.Combine(LocalAppData, "Kerbly") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolve_PicksTheRightFolder(string? overrideDir, bool windows, string? xdg, string expected)
    {
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : name == "HOME" ? Home : null;
        string Folder(Environment.SpecialFolder f) =>
            f == Environment.SpecialFolder.UserProfile ? Home :
            f == Environment.SpecialFolder.LocalApplicationData ? LocalAppData : "";

        Assert.Equal(expected, DataFolder.Resolve(overrideDir, windows, Env, Folder));
    }

    [Fact]
    public void Resolve_MakesARelativeOverrideFullAndDoesNotCreateIt()
    {
        // A fresh GUID keeps an earlier folder of the same name from upsetting the existence check
        // below.
        string name = "kerbly-not-created-" + Guid.NewGuid().ToString("N");

        string resolved = DataFolder.Resolve(name);

        Assert.Equal(Path.GetFullPath(name), resolved);
        Assert.False(Directory.Exists(resolved));
    }
}
