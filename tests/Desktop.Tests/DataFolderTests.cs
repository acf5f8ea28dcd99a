namespace Flipside.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/data", "/home/ann", "/data/flipside")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/flipside")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/flipside")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/flipside")] // XDG: relative paths are ignored
    public void Follows_XDG_then_home(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Default(k => env.GetValueOrDefault(k)));
    }
}
