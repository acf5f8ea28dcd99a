/*
 * Checks which character and backdrop count as selected, from the saved flags through the shop's
 * markers to the look of the next run. Each group has one flag per item, and the tests compare the
 * flags in the store with the markers in the shop's catalogue, using Only to build the expected
 * row. Starting the shop brings the saved choice into force, and buying an item also selects it.
 * One test listens to every store write to make sure that no half-made selection is ever saved.
 */
using Flipside.Engine.Core;
using Flipside.Game.Scenes;
using Flipside.Game.Shop;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Shop;

public class SelectionTests
{
    /// <summary>
    /// The last two keys are not in catalogue order: selectdarkgirl is fifth here but its character
    /// has index 3, and selectpinkgirl is fourth with index 4. Expected rows of flags and of
    /// markers therefore differ for them.
    /// </summary>
    private static readonly string[] CharacterKeys = ["player1", "player2", "player3", "selectpinkgirl", "selectdarkgirl"];
    private static readonly string[] BackdropKeys = ["bg1", "bg2", "bg3", "bg4", "bg5"];

    private static bool[] Shown(params GameObject?[] markers) => markers.Select(o => o!.ActiveSelf).ToArray();

    private static bool[] CharacterMarkers(ShopKeeper s) => Shown(s.Catalogue.Characters.Select(i => i.Marker).ToArray());
    private static bool[] BackdropMarkers(ShopKeeper s) => Shown(s.Catalogue.Backdrops.Select(i => i.Marker).ToArray());

    /// <summary>
    /// Builds a row with a single true: Only(3) is false, false, false, true, false.
    /// </summary>
    private static bool[] Only(int index, int of = 5) => Enumerable.Range(0, of).Select(i => i == index).ToArray();

    [Theory]
    // Saved data, then the character marker and the backdrop marker shown at start (-1: as built).
    [InlineData("", 0, 0)]
    [InlineData("player1=1 selectdarkgirl=1", 3, 0)]
    [InlineData("player1=0 player3=1 selectpinkgirl=1", 4, 0)]
    [InlineData("player1=0 player2=1 bg1=0 bg3=1", 1, 2)]
    [InlineData("bg1=1 bg5=2", 0, 4)]
    [InlineData("bg1=0 bg2=2", 0, -1)] // no backdrop matches: its markers stay as built, all hidden
    [InlineData("bg4=1 bg5=0", 0, 3)]
    public void Start_restores_the_markers_from_saved_data_the_last_match_winning(string saved, int character, int backdrop)
    {
        var m = new MenuKit(s =>
        {
            // Each entry is key=value; empty entries are dropped, so the first case saves nothing
            // at all.
            foreach (var kv in saved.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                s.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
        });
        var shop = m.Parts.Shop;
        Assert.Equal(Only(character), CharacterMarkers(shop));
        Assert.Equal(backdrop < 0 ? new bool[5] : Only(backdrop), BackdropMarkers(shop));
    }

    [Fact]
    public void A_bg5_flag_of_2_turns_its_buttons_but_a_2_on_another_item_does_not()
    {
        var m = new MenuKit(s => { s.SetInt("buybg5", 2); s.SetInt("buybg4", 2); });
        var p = m.Parts;
        Assert.Equal((false, true), (p.BackdropBuy[4]!.GameObject.ActiveSelf, p.BackdropSelect[4]!.GameObject.ActiveSelf));
        Assert.Equal((true, false), (p.BackdropBuy[3]!.GameObject.ActiveSelf, p.BackdropSelect[3]!.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_bought_item_is_the_selected_one_and_the_next_run_wears_it()
    {
        // 1,000 for the character and 100 for the backdrop, so the balance ends at 0.
        var m = new MenuKit(s => { s.SetInt("Player's Apple", 1100); });
        var p = m.Parts;
        m.OpenShop();
        m.Kit.Click(p.CharacterBuy[3]!);
        m.Kit.Click(p.ConfirmBuy);
        m.Kit.Frames(1);
        // The default of -1 makes an unwritten key stand out from a saved 0, proving that the
        // purchase wrote the whole group.
        Assert.Equal([0, 0, 0, 0, 1], CharacterKeys.Select(k => m.Store.GetInt(k, -1)));
        Assert.Equal(Only(3), CharacterMarkers(p.Shop));
        Assert.Equal("player 3", m.Kit.Lines[^1]);
        Assert.Equal(("Select", "Selected"), (p.CharacterSelect[0]!.Text, p.CharacterSelect[3]!.Text));

        m.Kit.Click(p.BackdropsTab);
        m.Kit.Click(p.BackdropBuy[2]!);
        m.Kit.Frames(1);
        Assert.Equal([0, 0, 1, 0, 0], BackdropKeys.Select(k => m.Store.GetInt(k, -1)));
        Assert.Equal(Only(2), BackdropMarkers(p.Shop));
        Assert.Equal(0, m.Balance);

        m.Kit.Click(p.CloseShop);
        m.Kit.Click(p.Play);
        // Play changes the scene, so frames are stepped before the run's parts are fetched.
        m.Kit.Frames(2);
        var run = m.Kit.Engine.Scene.Parts<GamePlayScene.Parts>();
        Assert.Equal("symbaldarkgirl", run.Player.animator!.CurrentState);
        Assert.Equal(Only(2), run.Backdrops.Select(b => b.ActiveSelf).ToArray());
        run.Shield.SetActive(true); // the shield dresses itself when it first goes up
        m.Kit.Frames(1);
        Assert.Equal("darkninja", run.Shield.GetComponent<Engine.Rendering.Animator>()!.CurrentState);
    }

    [Fact]
    public void Every_write_of_the_shop_leaves_exactly_one_character_and_one_backdrop_selected()
    {
        var m = new MenuKit(s => { s.SetInt("Player's Apple", 5000); s.SetInt("buydarkgirl", 1); s.SetInt("buybg4", 1); });
        var p = m.Parts;
        var seen = new List<string>();
        // What a kill right after this write would leave on disk.
        m.Store.IntsWritten += keys =>
        {
            // A missing key is read as the game reads it: 1 for the first item and 0 for the
            // others. Otherwise the untouched group would count as having no selection.
            int characters = CharacterKeys.Count(k => m.Store.GetInt(k, k == "player1" ? 1 : 0) == 1);
            int backdrops = BackdropKeys.Count(k => m.Store.GetInt(k, k == "bg1" ? 1 : 0) == 1);
            seen.Add($"{string.Join("+", keys)}: {characters} {backdrops}");
        };
        m.OpenShop();
        m.Kit.Click(p.CharacterSelect[3]!); // Shadow to Nyx
        m.Kit.Click(p.CharacterSelect[0]!); // and back
        m.Kit.Click(p.CharacterBuy[1]!);
        m.Kit.Click(p.ConfirmBuy);
        m.Kit.Click(p.BackdropsTab);
        m.Kit.Click(p.BackdropSelect[3]!);
        m.Kit.Click(p.BackdropBuy[1]!);
        Assert.All(seen, s => Assert.EndsWith(": 1 1", s));
        // Three selections and two purchases. Writing the flags one by one would raise the number
        // and could leave two items, or none, selected in between.
        Assert.Equal(5, seen.Count); // one write per selection or purchase
        Assert.Equal([0, 1, 0, 0, 0], CharacterKeys.Select(k => m.Store.GetInt(k, -1)));
        Assert.Equal([0, 1, 0, 0, 0], BackdropKeys.Select(k => m.Store.GetInt(k, -1)));
    }

    [Fact]
    public void Selecting_backdrop_2_logs_its_flag_and_reselecting_rewrites_the_same_keys()
    {
        var m = new MenuKit(s => s.SetInt("buybg2", 1));
        m.OpenShop(m.Parts.BackdropsTab);
        m.Kit.Click(m.Parts.BackdropSelect[1]!);
        Assert.Equal("1", m.Kit.Lines[^1]);
        m.Kit.Click(m.Parts.BackdropSelect[1]!);
        // Selecting the chosen item again must not switch it off: its flag stays 1 and the others
        // stay 0.
        Assert.Equal([0, 1, 0, 0, 0], BackdropKeys.Select(k => m.Store.GetInt(k, -1)));
        Assert.Equal(Only(1), BackdropMarkers(m.Parts.Shop));
        m.Kit.Click(m.Parts.BackdropSelect[0]!);
        Assert.Equal([1, 0, 0, 0, 0], BackdropKeys.Select(k => m.Store.GetInt(k, -1)));
    }

    [Fact]
    public void Before_the_shop_has_started_a_run_keeps_the_default_look_whatever_is_saved()
    {
        // The run is opened directly, without the menu. The saved flags name the third backdrop
        // and second character, yet the static Gamecontroller values that the run goes by still
        // hold the first of each.
        var kit = new GameKit(SceneNames.Run, seedStore: s => { s.SetInt("bg1", 0); s.SetInt("bg3", 1); s.SetInt("player1", 0); s.SetInt("player2", 1); });
        kit.Frames(1);
        Assert.Equal(Only(0), kit.Engine.Scene.Parts<GamePlayScene.Parts>().Backdrops.Select(b => b.ActiveSelf).ToArray());
        Assert.Equal("Black", kit.Engine.Scene.Parts<GamePlayScene.Parts>().Player.animator!.CurrentState);
        Assert.Equal((1, 0), (Gamecontroller.bg1, Gamecontroller.bg3));
    }
}
