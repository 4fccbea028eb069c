/*
 * Checks where the game keeps its data on Linux: under XDG_DATA_HOME when that is an absolute
 * path, otherwise under .local/share in the home folder. The first test passes both values in
 * directly; the second changes the real environment variable, which the whole process shares, and
 * puts it back afterwards.
 */
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Xunit;

namespace Bonkaroo.Tests.Storage;

[Collection(ProcessEnvironmentCollection.Name)]
public sealed class DataPathsTests
{
    [Theory]
    [InlineData("/home/kiki/.data", "/home/kiki", "/home/kiki/.data")]
    [InlineData(null, "/home/kiki", "/home/kiki/.local/share")]
    [InlineData("", "/home/kiki", "/home/kiki/.local/share")]
    [InlineData("relative/data", "/home/kiki", "/home/kiki/.local/share")] // relative XDG paths are invalid
    public void Xdg_data_home_falls_back_to_local_share(string? xdg, string home, string expected)
    {
        // On other systems the test returns early and counts as passed without checking anything.
        if (!OperatingSystem.IsLinux()) return; // separators and rooted paths are Unix-shaped here
        Assert.Equal(expected, DataPaths.XdgDataHome(xdg, home));
    }

    [Fact]
    public void Default_data_dir_follows_xdg_data_home_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        GameSetup.Declare(); // as the app does first: the folder is named after the game
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg-test");
            Assert.Equal("/srv/xdg-test/Bonkaroo", DataPaths.DefaultDataDir());
            Assert.Equal("/srv/xdg-test/Bonkaroo/prefs.json", DataPaths.PreferencesFile(DataPaths.DefaultDataDir()));

            // Setting null removes the variable, which brings the fallback into play.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "Bonkaroo"), DataPaths.DefaultDataDir());
        }
        finally
        {
            // If the variable was unset before, saved is null and this removes it again, even
            // after a failed assertion.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
