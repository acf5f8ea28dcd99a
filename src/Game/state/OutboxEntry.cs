namespace Flipside.Game.State;

/// <summary>
/// What waits to reach the server: a purchase, a grant, a run's whole replay, a look selected,
/// or the whole replay of a run played while no run could be issued.
/// </summary>
public enum OutboxKind { Purchase, Grant, Run, Select, OfflineRun }

/// <summary>
/// One change made while logged in, kept in the data folder until the server has answered it.
/// <paramref name="Id"/> is the purchase's or grant's own id (the server answers a repeat as
/// the first), or the run's id; <paramref name="Item"/> the item bought or the run's statistic.
/// A run carries what it did to the counts (<paramref name="Delta"/>), shown until its verdict.
/// <paramref name="Owner"/> is the social account it was made by ("" in files older than it),
/// so a change waits for its own account and is never sent as another's.
/// </summary>
public sealed record OutboxEntry(long Sequence, OutboxKind Kind, string Id, string Item, int Distance = 0, Replays.RunItems Delta = default, byte[]? Replay = null,
    string Owner = "")
{
    /// <summary>A run's whole replay, issued or not: its result shows until its verdict.</summary>
    public bool IsRun => Kind is OutboxKind.Run or OutboxKind.OfflineRun;
}
