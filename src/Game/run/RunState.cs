using Flipside.Game.Replays;

namespace Flipside.Game.Run;

/// <summary>
/// A game's run state: the counters and flags the run's behaviours share, kept for the game's
/// whole life as the rules have them (a later run starts from what the last one left, unless it
/// sets them itself), and the run being recorded.
/// </summary>
public sealed class RunState
{
    /// <summary>The current run's distance score.</summary>
    public int Score { get; set; }

    /// <summary>The speed ramp's level; a continue sets the time scale back to it.</summary>
    public float SpeedLevel { get; set; } = 1.0f;

    /// <summary>The continue cost: lives the next continue takes.</summary>
    public int ContinueCost { get; set; }

    /// <summary>The restart indicator shows after a paid continue.</summary>
    public bool Restarting { get; set; }

    /// <summary>Diamonds collected in the current run; never saved.</summary>
    public int Diamonds { get; set; }

    /// <summary>1 while a shield is up.</summary>
    public int Shield { get; set; }

    /// <summary>A shield went down; consumed at the player's next physics step.</summary>
    public bool ShieldDropped { get; set; }

    /// <summary>The run has ended.</summary>
    public bool Ended { get; set; }

    /// <summary>The registered run manager.</summary>
    public GamePlayManager? Manager { get; set; }

    /// <summary>The run being recorded; null between runs and while a replay plays.</summary>
    public RunRecorder? Recorder { get; set; }

    /// <summary>A replay is playing in this game: nothing records, nothing is posted or watched.</summary>
    public bool Replaying { get; set; }

    /// <summary>Logged in as the run began.</summary>
    public bool LoggedIn { get; set; }

    /// <summary>The run was issued by the server.</summary>
    public bool Issued { get; set; }

    /// <summary>The distance at the run's last fatal hit; null before one.</summary>
    public int? HitDistance { get; set; }

    /// <summary>The server is being asked for a run (its ask's number); 0 when not.</summary>
    public int StartAsk { get; set; }

    /// <summary>Asks for a run made so far: each ask's number, so a late answer to an earlier one is known.</summary>
    public int StartAsks { get; set; }
}
