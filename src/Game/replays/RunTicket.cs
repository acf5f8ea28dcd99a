namespace Flipside.Game.Replays;

/// <summary>
/// A run the server issued: its id, the seed it must be played with, and when it was issued;
/// on a verified-only title, the items and character it starts with, from the account.
/// </summary>
public sealed record RunTicket(string RunId, ulong Seed, DateTimeOffset IssuedAt, Contracts.RunLoadout? Loadout = null);
