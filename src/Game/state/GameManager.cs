using Flipside.Engine.Core;
using Flipside.Engine.Storage;
using Flipside.Game.Run;

namespace Flipside.Game.State;

/// <summary>
/// The player's counts, straight on the store: every get reads it and every set writes it at
/// once; nothing is cached or clamped. <see cref="score"/> is the run's distance, in memory only.
/// </summary>
public static class GameManager
{
    private static KeyValueStore Store => GameHost.Engine.Store;

    /// <summary>The current run's distance score.</summary>
    public static int score
    {
        get => GameSession.Current.Run.Score;
        set => GameSession.Current.Run.Score = value;
    }

    public static int HighScore
    {
        get => Store.GetInt(SaveKeys.HighScore, 0);
        set => Store.SetInt(SaveKeys.HighScore, value);
    }

    /// <summary>The diamond balance; a change raises the session's <see cref="GameSession.BalanceChanged"/>.</summary>
    public static int Apple
    {
        get => Store.GetInt(SaveKeys.Apple, 0);
        set
        {
            Store.SetInt(SaveKeys.Apple, value);
            Changed();
        }
    }

    /// <summary>
    /// A purchase: the price off the balance and what it records (ownership or a count, and the
    /// new selection), in one write, so a kill leaves the whole purchase or none of it.
    /// </summary>
    public static void Buy(int price, IReadOnlyList<(string Key, int Value)> records)
    {
        Store.SetInts([(SaveKeys.Apple, Apple - price), .. records]);
        Changed();
    }

    /// <summary>Diamonds given, with what marks the gift as given, in one write; a balance at the top stays there.</summary>
    public static void Gift(int diamonds, IReadOnlyList<(string Key, int Value)> records)
    {
        Store.SetInts([(SaveKeys.Apple, (int)Math.Min((long)Apple + diamonds, int.MaxValue)), .. records]);
        Changed();
    }

    private static void Changed() => GameSession.Current.OnBalanceChanged(Store.GetInt(SaveKeys.Apple, 0));

    public static int life
    {
        get => Store.GetInt(SaveKeys.Life, 0);
        set => Store.SetInt(SaveKeys.Life, value);
    }

    public static int sheilddd
    {
        get => Store.GetInt(SaveKeys.Shield, 0);
        set => Store.SetInt(SaveKeys.Shield, value);
    }

    public static int potion
    {
        get => Store.GetInt(SaveKeys.Potion, 0);
        set => Store.SetInt(SaveKeys.Potion, value);
    }

    /// <summary>Wipes the saved data: one delete-all of the store.</summary>
    public static void DeleteAll()
    {
        Store.DeleteAll();
        Changed();
    }
}
