namespace Flipside.Game.State;

/// <summary>
/// The 21 shared flags: in-memory mirrors of the ownership, selection and settings keys.
/// Whoever changes one writes the same value to its key right after.
/// </summary>
public static class Gamecontroller
{
    public static int playcoinsound;
    public static int controlerofwsettings;
    public static int gamesound;
    public static int player1 = 1;
    public static int player2;
    public static int player3;
    public static int selectpinkgirl;
    public static int selectdarkgirl;
    public static int buypink;
    public static int buygirl;
    public static int buydarkgirl;
    public static int buypinkgirl;
    public static int bg1 = 1;
    public static int bg2;
    public static int bg3;
    public static int bg4;
    public static int bg5;
    public static int buybg2;
    public static int buybg3;
    public static int buybg4;
    public static int buybg5;

    /// <summary>The values a new process starts with: black character and backdrop 1, all else 0.</summary>
    public static void ResetToDefaults()
    {
        playcoinsound = controlerofwsettings = gamesound = 0;
        player1 = 1;
        player2 = player3 = selectpinkgirl = selectdarkgirl = 0;
        buypink = buygirl = buydarkgirl = buypinkgirl = 0;
        bg1 = 1;
        bg2 = bg3 = bg4 = bg5 = 0;
        buybg2 = buybg3 = buybg4 = buybg5 = 0;
    }

    /// <summary>Every flag, in a fixed order (a replay carries them).</summary>
    public static int[] Snapshot() =>
    [
        playcoinsound, controlerofwsettings, gamesound, player1, player2, player3, selectpinkgirl, selectdarkgirl,
        buypink, buygirl, buydarkgirl, buypinkgirl, bg1, bg2, bg3, bg4, bg5, buybg2, buybg3, buybg4, buybg5,
    ];

    /// <summary>Sets every flag from a <see cref="Snapshot"/>; false when the count is not this build's.</summary>
    public static bool Restore(int[] f)
    {
        if (f.Length != 21) return false;
        (playcoinsound, controlerofwsettings, gamesound, player1, player2, player3, selectpinkgirl, selectdarkgirl) = (f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7]);
        (buypink, buygirl, buydarkgirl, buypinkgirl, bg1, bg2, bg3, bg4, bg5) = (f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15], f[16]);
        (buybg2, buybg3, buybg4, buybg5) = (f[17], f[18], f[19], f[20]);
        return true;
    }
}
