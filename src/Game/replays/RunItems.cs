using Flipside.Engine.Storage;
using Flipside.Game.State;

namespace Flipside.Game.Replays;

/// <summary>The counts a run reads and changes: the diamond balance, lives, shields and potions.</summary>
public readonly record struct RunItems(int Diamonds, int Lives, int Shields, int Potions)
{
    public static RunItems Of(KeyValueStore store) =>
        new(store.GetInt(SaveKeys.Apple, 0), store.GetInt(SaveKeys.Life, 0), store.GetInt(SaveKeys.Shield, 0), store.GetInt(SaveKeys.Potion, 0));

    /// <summary>From saved values in <see cref="SaveKeys.RunReads"/> order (a replay's header).</summary>
    public static RunItems Of(int[] saved)
    {
        int At(string key)
        {
            for (int i = 0; i < SaveKeys.RunReads.Count && i < saved.Length; i++)
                if (SaveKeys.RunReads[i].Key == key) return saved[i];
            return 0;
        }
        return new(At(SaveKeys.Apple), At(SaveKeys.Life), At(SaveKeys.Shield), At(SaveKeys.Potion));
    }

    /// <summary>
    /// The character a run wears, 0-based in the shop's order, from its shared flags in
    /// <see cref="Gamecontroller.Snapshot"/> order: the player dresses in this order and the last wins.
    /// </summary>
    public static int WornCharacter(int[] flags)
    {
        if (flags.Length != 21) return 0;
        int worn = 0;
        // player2, player1, player3, selectpinkgirl, selectdarkgirl, as the player dresses.
        foreach (var (flag, character) in new[] { (4, 1), (3, 0), (5, 2), (6, 4), (7, 3) })
            if (flags[flag] == 1) worn = character;
        return worn;
    }
}
