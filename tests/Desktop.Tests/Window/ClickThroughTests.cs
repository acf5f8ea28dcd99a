using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Engine.Ui;
using Flipside.Game.Scenes;

namespace Flipside.Desktop.Tests.Window;

/// <summary>A player's way through the menu, the shop and a run, in the real window.</summary>
[Collection(nameof(WindowTests))]
public class ClickThroughTests
{
    private static readonly string[] BackdropKeys = ["bg1", "bg2", "bg3", "bg4", "bg5"];

    private static string At(UiRect r) => $"{(int)r.Center.X} {(int)r.Center.Y}";

    /// <summary>A rectangle given on a parent placed at <paramref name="parent"/>.</summary>
    private static UiRect On(UiRect parent, float x, float y, float w, float h) => new(parent.X + x, parent.Y + y, w, h);

    [Fact]
    public void Menu_shop_buy_and_select_a_backdrop_play_pause_resume_home_and_quit()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run under xvfb-run -a");
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "save.db");
        using (var seed = KeyValueStore.Open(db, new Log(new MemoryLogSink()))) seed.SetInt("Player's Apple", 500);

        var card = MenuScene.ShopCard;
        var tabs = On(card, 316, 164, 260, 56);
        // Backdrop 3's card is the third of the backdrops tab; its buy and select buttons share a place.
        var buy3 = On(card, 40 + 2 * 220 + 16, 232 + 300, 168, 64);
        var close = On(card, card.Width - 84, 16, 64, 60);
        var home = On(new UiRect(440, 110, 400, 500), 50, 204, 300, 84);
        File.WriteAllLines(dir.File("script.txt"),
        [
            $"0.3 click {At(MenuScene.ShopRect)}",
            // The automatic login's dialog waits while the shop is open: where its Cancel would
            // be is a card's picture; the dialog comes when the shop closes, and Esc dismisses it.
            $"1.5 click {At(FirstLaunchTests.LoginCancel)}",
            $"2.0 click {At(tabs)}",
            $"2.5 click {At(buy3)}",
            $"3.0 click {At(buy3)}",
            $"3.5 click {At(close)}",
            "3.8 Escape",
            $"4.0 click {At(MenuScene.PlayRect)}",
            "4.5 Tab",
            "5.0 Tab",
            "5.3 Tab",
            $"5.8 click {At(home)}",
            "6.5 Escape",
            "6.9 Escape",
        ]);

        // No ad service: the shop's close finds no ad loaded, so nothing covers the next click.
        var r = BuiltProgram.Run(["--data-dir", data, "--mute", "--backend", FirstLaunchTests.NoServer, "--script", dir.File("script.txt")]);
        Assert.True(r.ExitCode == 0, r.ToString());

        using (var store = KeyValueStore.Open(db, new Log(new MemoryLogSink())))
        {
            Assert.Equal(400, store.GetInt("Player's Apple", -1));
            Assert.Equal(1, store.GetInt("buybg3", 0));
            Assert.Equal([0, 0, 1, 0, 0], BackdropKeys.Select(k => store.GetInt(k, -1)));
        }
        var log = Poll.ReadShared(Path.Combine(data, "flipside.log")).Split('\n');
        int Line(string text, int from = 0) => Array.FindIndex(log, from, l => l.EndsWith(text));
        int menu = Line("Scene loaded: mennnnu");
        int shop = Line("shop open hn rahi hai", menu);
        int ad = Line("Full screen ad not loaded", shop);
        int run = Line("Scene loaded: GamePlay", ad);
        int back = Line("Scene loaded: mennnnu", run);
        int exit = Line("Flipside exiting", back);
        Assert.True(menu >= 0 && shop > menu && ad > shop && run > ad && back > run && exit > back, string.Join('\n', log));
    }
}
