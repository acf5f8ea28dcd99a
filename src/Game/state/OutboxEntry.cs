namespace Flipside.Game.State;

/// <summary>What waits to reach the server: a purchase, a grant, a run's whole replay, or a look selected.</summary>
public enum OutboxKind { Purchase, Grant, Run, Select }

/// <summary>
/// One change made while logged in, kept in the data folder until the server has answered it.
/// <paramref name="Id"/> is the purchase's or grant's own id (the server answers a repeat as
/// the first), or the run's id; <paramref name="Item"/> the item bought or the run's statistic.
/// A run carries what it did to the counts (<paramref name="Delta"/>), shown until its verdict.
/// </summary>
public sealed record OutboxEntry(long Sequence, OutboxKind Kind, string Id, string Item, int Distance = 0, Replays.RunItems Delta = default, byte[]? Replay = null);
