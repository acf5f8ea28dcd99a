namespace Flipside.Game.State;

/// <summary>
/// The 21 shared flags of one game: in-memory mirrors of the ownership, selection and settings
/// keys. Whoever changes one writes the same value to its key right after.
/// </summary>
public sealed class SharedFlags
{
    /// <summary>How many flags a <see cref="Snapshot"/> holds.</summary>
    public const int Count = 21;

    public int playcoinsound { get; set; }
    public int controlerofwsettings { get; set; }
    public int gamesound { get; set; }
    public int player1 { get; set; } = 1;
    public int player2 { get; set; }
    public int player3 { get; set; }
    public int selectpinkgirl { get; set; }
    public int selectdarkgirl { get; set; }
    public int buypink { get; set; }
    public int buygirl { get; set; }
    public int buydarkgirl { get; set; }
    public int buypinkgirl { get; set; }
    public int bg1 { get; set; } = 1;
    public int bg2 { get; set; }
    public int bg3 { get; set; }
    public int bg4 { get; set; }
    public int bg5 { get; set; }
    public int buybg2 { get; set; }
    public int buybg3 { get; set; }
    public int buybg4 { get; set; }
    public int buybg5 { get; set; }

    /// <summary>Every flag, in a fixed order (a replay carries them).</summary>
    public int[] Snapshot() =>
    [
        playcoinsound, controlerofwsettings, gamesound, player1, player2, player3, selectpinkgirl, selectdarkgirl,
        buypink, buygirl, buydarkgirl, buypinkgirl, bg1, bg2, bg3, bg4, bg5, buybg2, buybg3, buybg4, buybg5,
    ];

    /// <summary>Sets every flag from a <see cref="Snapshot"/>; false when the count is not this build's.</summary>
    public bool Restore(int[] f)
    {
        ArgumentNullException.ThrowIfNull(f);
        if (f.Length != Count) return false;
        (playcoinsound, controlerofwsettings, gamesound, player1, player2, player3, selectpinkgirl, selectdarkgirl) = (f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7]);
        (buypink, buygirl, buydarkgirl, buypinkgirl, bg1, bg2, bg3, bg4, bg5) = (f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15], f[16]);
        (buybg2, buybg3, buybg4, buybg5) = (f[17], f[18], f[19], f[20]);
        return true;
    }
}
