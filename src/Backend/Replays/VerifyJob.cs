namespace Flipside.Backend.Replays;

/// <summary>One uploaded replay to check, with what the server knows of its run.</summary>
/// <param name="PostedValue">The player's value of the statistic when the replay was uploaded.</param>
/// <param name="Seed">The seed the server issued for the run.</param>
/// <param name="IssuedAt">When the run was issued (Unix ms).</param>
/// <param name="UploadedAt">When the replay arrived (Unix ms).</param>
/// <param name="Race">The run raced another on that run's seed.</param>
/// <param name="Attempts">How often a verifier has taken it, this time included.</param>
/// <param name="LeasedUntil">Until when this verifier holds it (Unix ms); its verdict counts only while it does.</param>
/// <param name="LastError">What the last attempt that failed threw.</param>
/// <param name="RunId">The run the replay was played as.</param>
/// <param name="Applies">The run's whole replay, whose result applies to the account once verified.</param>
/// <param name="Loadout">On a verified-only title, what the run was issued to start with; its replay must start so.</param>
/// <param name="Notes">The run's progress notes, in frame order, with the server's time of their arrival.</param>
/// <param name="Offline">Played while the server was out of reach: no run was issued, so its seed is its own and no notes timed it.</param>
/// <param name="OfflineAllowanceMs">For an offline run, the real time it may claim, from the account's offline play counted so far.</param>
public sealed record VerifyJob(
    string ReplayId,
    string PlayerId,
    string TitleId,
    string Statistic,
    long PostedValue,
    byte[] Bytes,
    long Seed,
    long IssuedAt,
    long UploadedAt,
    bool Race = false,
    int Attempts = 1,
    long LeasedUntil = 0,
    string? LastError = null,
    string RunId = "",
    bool Applies = false,
    RunLoadout? Loadout = null,
    IReadOnlyList<RunNote>? Notes = null,
    bool Offline = false,
    long OfflineAllowanceMs = 0);

/// <summary>
/// A progress note as the server kept it: the frame it came before, the run's game time then,
/// its hash, when it arrived (Unix ms), and whether it marks where a replay was cut (outside the 10 s beat).
/// </summary>
public sealed record RunNote(int Frame, double GameTime, string Hash, long ArrivedAt, bool End = false);
