namespace Flipside.Backend.Replays;

/// <summary>Why an upload was not filed.</summary>
internal enum UploadRefusal
{
    /// <summary>Filed: nothing refused.</summary>
    None,

    /// <summary>The run is unknown, of another title or of another player.</summary>
    NotPlayersRun,

    /// <summary>The player has posted no value of the statistic the replay is for.</summary>
    NothingPosted,
}

/// <summary>An upload's outcome: the new replay's id, or why there is none.</summary>
/// <param name="ReplayId">The filed replay's id; null when refused.</param>
/// <param name="Refusal">Why it was refused, or <see cref="UploadRefusal.None"/>.</param>
internal readonly record struct UploadResult(string? ReplayId, UploadRefusal Refusal)
{
    /// <summary>A filed replay.</summary>
    public static UploadResult Filed(string replayId) => new(replayId, UploadRefusal.None);

    /// <summary>A refused upload.</summary>
    public static UploadResult Refused(UploadRefusal why) => new(null, why);
}
