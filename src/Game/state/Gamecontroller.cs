namespace Flipside.Game.State;

/// <summary>
/// The 21 shared flags by their familiar names: each forwards to the flags of the game running
/// now (<see cref="GameSession.Current"/>). Whoever changes one writes the same value to its key right after.
/// </summary>
public static class Gamecontroller
{
    private static SharedFlags F => GameSession.Current.Flags;

    public static int playcoinsound { get => F.playcoinsound; set => F.playcoinsound = value; }

    public static int controlerofwsettings { get => F.controlerofwsettings; set => F.controlerofwsettings = value; }

    public static int gamesound { get => F.gamesound; set => F.gamesound = value; }

    public static int player1 { get => F.player1; set => F.player1 = value; }

    public static int player2 { get => F.player2; set => F.player2 = value; }

    public static int player3 { get => F.player3; set => F.player3 = value; }

    public static int selectpinkgirl { get => F.selectpinkgirl; set => F.selectpinkgirl = value; }

    public static int selectdarkgirl { get => F.selectdarkgirl; set => F.selectdarkgirl = value; }

    public static int buypink { get => F.buypink; set => F.buypink = value; }

    public static int buygirl { get => F.buygirl; set => F.buygirl = value; }

    public static int buydarkgirl { get => F.buydarkgirl; set => F.buydarkgirl = value; }

    public static int buypinkgirl { get => F.buypinkgirl; set => F.buypinkgirl = value; }

    public static int bg1 { get => F.bg1; set => F.bg1 = value; }

    public static int bg2 { get => F.bg2; set => F.bg2 = value; }

    public static int bg3 { get => F.bg3; set => F.bg3 = value; }

    public static int bg4 { get => F.bg4; set => F.bg4 = value; }

    public static int bg5 { get => F.bg5; set => F.bg5 = value; }

    public static int buybg2 { get => F.buybg2; set => F.buybg2 = value; }

    public static int buybg3 { get => F.buybg3; set => F.buybg3 = value; }

    public static int buybg4 { get => F.buybg4; set => F.buybg4 = value; }

    public static int buybg5 { get => F.buybg5; set => F.buybg5 = value; }

    /// <summary>Every flag, in a fixed order (a replay carries them).</summary>
    public static int[] Snapshot() => F.Snapshot();

    /// <summary>Sets every flag from a <see cref="Snapshot"/>; false when the count is not this build's.</summary>
    public static bool Restore(int[] f) => F.Restore(f);
}
