/*
 * Checks which folders DataFolder picks for saved data and for the log, handing it environment
 * variables through a lookup function instead of the real environment.
 */
namespace Flipside.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/data", "/home/ann", "/data/flipside")]
    [InlineData("", "/home/ann", "/home/ann/.local/{0}/flipside")]
    [InlineData(null, "/home/ann", "/home/ann/.local/{0}/flipside")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/{0}/flipside")] // XDG: relative paths are ignored
    public void Saved_data_and_the_log_follow_their_XDG_variable_then_home(string? xdg, string home, string expected)
    {
        // The variable that does not apply is set to /elsewhere, so reading the wrong one shows in
        // the result.
        var data = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["XDG_STATE_HOME"] = "/elsewhere", ["HOME"] = home };
        var state = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["XDG_DATA_HOME"] = "/elsewhere", ["HOME"] = home };
        Assert.Equal(string.Format(expected, "share"), DataFolder.Default(k => data.GetValueOrDefault(k)));
        Assert.Equal(string.Format(expected, "state"), DataFolder.DefaultState(k => state.GetValueOrDefault(k)));
    }
}
