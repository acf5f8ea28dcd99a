/*
 * Checks how saved values, their defaults and the shared flags behave in a newly made game. The
 * tests write through GameManager's static members or straight into the kit's store and read back
 * through the other side, which shows what is persisted. Each test makes its GameKit first, since
 * the statics work on the game made last.
 */
using Flipside.Engine.Ui;
using Flipside.Game.Run;
using Flipside.Game.State;

namespace Flipside.Game.Tests.State;

public class SavedDataTests
{
    [Fact]
    public void An_empty_store_reads_every_default_and_delete_all_brings_them_back()
    {
        var kit = new GameKit();
        void AssertDefaults()
        {
            // The default is passed as the fallback of the read, so a key that is missing from the
            // store gives its default and not zero.
            foreach (var (key, def) in SaveKeys.All)
                Assert.Equal(def, kit.Store.GetInt(key, SaveKeys.DefaultOf(key)));
            Assert.Equal(0, GameManager.Apple + GameManager.HighScore + GameManager.life + GameManager.sheilddd + GameManager.potion);
        }
        Assert.Equal(26, SaveKeys.All.Count);
        // These are the two keys whose default is 1, listed in the order of SaveKeys.All; a new
        // key with that default must be added here, and any new key changes the count above.
        Assert.Equal(new[] { SaveKeys.Player1, SaveKeys.Bg1 }, SaveKeys.All.Where(k => k.Default == 1).Select(k => k.Key));
        AssertDefaults();

        GameManager.Apple = 10;
        GameManager.HighScore = 5;
        GameManager.life = -3; // nothing is clamped
        // Player1 defaults to 1, so storing 0 makes the second check prove that DeleteAll brings
        // back defaults and does not merely zero the values.
        kit.Store.SetInt(SaveKeys.Player1, 0);
        Assert.Equal(-3, GameManager.life);
        GameManager.DeleteAll();
        AssertDefaults();
    }

    [Fact]
    public void The_counts_are_written_through_and_the_score_is_not()
    {
        var kit = new GameKit();
        GameManager.potion = 2;
        GameManager.sheilddd = 3;
        GameManager.score = 900;
        Assert.Equal(2, kit.Store.GetInt(SaveKeys.Potion));
        Assert.Equal(3, kit.Store.GetInt(SaveKeys.Shield));
        Assert.False(kit.Store.HasKey("score"));
        // A second game over the same store starts with a score of 0 although 900 was set before,
        // so the score lives with the game and not in the save.
        _ = new GameKit(store: kit.Store);
        Assert.Equal(0, GameManager.score);
    }

    [Fact]
    public void Setting_the_balance_refreshes_the_persistent_label_when_one_exists()
    {
        var kit = new GameKit();
        GameManager.Apple = 4; // no label yet: only the store
        Label? text = null;
        kit.Engine.Build(() =>
        {
            var canvas = kit.Engine.CreateObject("DiamondLabel");
            canvas.AddComponent<UiCanvas>();
            var label = canvas.AddComponent<BalanceLabel>();
            text = kit.Engine.CreateObject("text", canvas.Transform).AddComponent<Label>();
            label.cointext = text;
        });
        // The balance was set before the label existed, so showing 4 means the label reads the
        // stored value when it is built.
        Assert.Equal("4", text!.Text);
        // Now the setter itself must update the label: 4 + 20 gives 24 with no frame stepped in
        // between.
        GameManager.Apple = GameManager.Apple + 20;
        Assert.Equal("24", text.Text);
    }

    [Fact]
    public void Shared_flags_start_as_the_key_defaults()
    {
        _ = new GameKit();
        Assert.Equal((1, 1), (Gamecontroller.player1, Gamecontroller.bg1));
        // These flags are summed because they start at 0; one that starts at another value belongs
        // in the tuple above.
        Assert.Equal(0, Gamecontroller.player2 + Gamecontroller.player3 + Gamecontroller.selectpinkgirl + Gamecontroller.selectdarkgirl
            + Gamecontroller.bg2 + Gamecontroller.bg3 + Gamecontroller.bg4 + Gamecontroller.bg5 + Gamecontroller.buypink
            + Gamecontroller.buygirl + Gamecontroller.buydarkgirl + Gamecontroller.buypinkgirl + Gamecontroller.buybg2
            + Gamecontroller.buybg3 + Gamecontroller.buybg4 + Gamecontroller.buybg5 + Gamecontroller.playcoinsound
            + Gamecontroller.gamesound + Gamecontroller.controlerofwsettings);
    }
}
