/*
 * Checks where a run takes its items and character from when it starts. Each test seeds a save,
 * offers a run ticket through GameHost.RunTickets and then starts the run scene; the offer has to
 * come first, because the recorder's header is already filled when the scene starts. A ticket with
 * a loadout overrides the save, and one without leaves it in force.
 */
using Flipside.Contracts;
using Flipside.Game.Replays;
using Flipside.Game.State;

namespace Flipside.Game.Tests.State;

/// <summary>A run of a verified-only title starts with what the server issued, whatever the save says.</summary>
public class LoadoutTests
{
    [Fact]
    public void An_issued_loadout_replaces_the_saved_items_and_character_before_the_run_reads_them()
    {
        // An edited save: lives without end and a character never bought.
        var kit = new GameKit(seedStore: s =>
        {
            // 1 << 30 is 1,073,741,824, far from the issued 2, so a value leaking from the save
            // cannot pass for the loadout.
            s.SetInt(SaveKeys.Life, 1 << 30);
            s.SetInt(SaveKeys.Shield, 77);
            s.SetInt(SaveKeys.Player1, 0);
            s.SetInt(SaveKeys.SelectDarkGirl, 1);
        });
        GameHost.RunTickets.Offer(new RunTicket("run-1", 9, DateTimeOffset.UnixEpoch, new RunLoadout(2, 1, 0, ShopItemIds.Characters[1])));
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(2);

        var header = RunRecorder.Current!.Header;
        Assert.Equal(new RunItems(0, 2, 1, 0), RunItems.Of(header.Saved));
        Assert.Equal(1, RunItems.WornCharacter(header.Flags));
        Assert.Equal((2, 1, 0), (GameManager.life, GameManager.sheilddd, GameManager.potion));
        // The flags must follow the loadout too: the saved selectdarkgirl of 1 is back to 0, and
        // player2 is on for character index 1.
        Assert.Equal((0, 1, 0), (Gamecontroller.player1, Gamecontroller.player2, Gamecontroller.selectdarkgirl));
    }

    [Fact]
    public void A_run_without_a_loadout_reads_the_save_as_it_always_did()
    {
        var kit = new GameKit(seedStore: s => s.SetInt(SaveKeys.Life, 5));
        GameHost.RunTickets.Offer(new RunTicket("run-2", 9, DateTimeOffset.UnixEpoch));
        kit.Engine.StartScene(SceneNames.Run);
        Assert.Equal(5, RunItems.Of(RunRecorder.Current!.Header.Saved).Lives);
    }
}
