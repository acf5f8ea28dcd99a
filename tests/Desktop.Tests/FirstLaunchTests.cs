using System.Globalization;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Engine.Ui;
using Flipside.Game.Scenes;

namespace Flipside.Desktop.Tests;

/// <summary>The program from a fresh data folder, driven by a script without a window.</summary>
public class FirstLaunchTests
{
    private static readonly string[] SavedKeys = ["Player's Apple", "buypinkgirl", "player1", "selectpinkgirl", "buybg5", "bg1", "bg5", "sound", "gamesound", "controlstate"];

    /// <summary>A server that is not there: every service call fails, so no ad ever fills.</summary>
    public const string NoServer = "http://127.0.0.1:9/";

    /// <summary>Cancel on the login dialog the menu opens a second after start.</summary>
    public static readonly UiRect LoginCancel = new(770, 475, 130, 64);

    private static string At(UiRect r) => $"{(int)r.Center.X} {(int)r.Center.Y}";

    private static UiRect On(UiRect parent, float x, float y, float w, float h) => new(parent.X + x, parent.Y + y, w, h);

    [Fact]
    public void Granted_diamonds_buy_a_character_and_a_backdrop_and_every_choice_is_saved_on_quitting()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var shop = MenuScene.ShopCard;
        var tabs = On(shop, 0, 232, 0, 0); // the tab contents' top left
        // Every card of a tab alike: five of 200 px every 220 px, the button in the same place on each.
        var pinkGirlBuy = On(tabs, 40 + 4 * 220 + 16, 306, 168, 64);
        var yes = On(new UiRect(0, 0, 1280, 720), 340 + 40, 220 + 170, 250, 76); // the question's Buy
        var backdrop5 = On(tabs, 40 + 4 * 220 + 16, 306, 168, 64);
        var settings = MenuScene.SettingsCard;

        // The automatic login's dialog waits while the shop is open, and comes when it closes:
        // the click where its Cancel would be falls on a card's picture; Esc dismisses it.
        var lines = new List<string>
        {
            $"0.3 click {At(MenuScene.ShopRect)}",
            $"1.5 click {At(LoginCancel)}",
            $"1.8 click {At(On(shop, shop.Width - 84, 16, 64, 60))}",
            "1.9 Escape",
        };
        // Thirty-five quick taps on the title: five grants.
        for (int i = 0; i < 35; i++) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{2.0 + i * 0.05:0.00} click {At(MenuScene.TitleRect)}"));
        var clicks = new[]
        {
            MenuScene.ShopRect, pinkGirlBuy, yes, pinkGirlBuy, On(shop, 316, 164, 260, 56), backdrop5, backdrop5, On(shop, shop.Width - 84, 16, 64, 60),
            MenuScene.SettingsRect, On(settings, 330, 90, 230, 84), On(settings, 330, 190, 230, 84), On(settings, 330, 290, 230, 84), On(settings, 310, 554, 250, 60),
        };
        for (int i = 0; i < clicks.Length; i++) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{4.0 + i * 0.3:0.0} click {At(clicks[i])}"));
        lines.Add("8.0 Escape");
        lines.Add("8.4 Escape");
        File.WriteAllLines(dir.File("script.txt"), lines);

        var r = BuiltProgram.Run(["--headless", "--frames", "6000", "--data-dir", data, "--backend", NoServer, "--script", dir.File("script.txt")],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.ToString());
        // Quit on the release after the press at 8.4 s (game time stands still while the login dialog is up).
        Assert.StartsWith("frames 2521, game time ", r.Stdout.Trim());

        using (var store = KeyValueStore.Open(Path.Combine(data, "save.db"), new Log(new MemoryLogSink())))
        {
            var saved = SavedKeys
                .Select(k => store.GetInt(k, -1)).ToArray();
            Assert.Equal([5 * 25000 - MenuScene.CharacterPrice - 100, 1, 0, 1, 1, 0, 1, 1, 1, 1], saved);
        }
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        Assert.Contains("value for hack: 35", log);
        Assert.Contains("1controller vauer", log);
        Assert.Contains("Full screen ad not loaded", log);
    }
}
