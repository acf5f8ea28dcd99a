namespace Flipside.Game.Replays;

/// <summary>A run the server issued: its id, the seed it must be played with, and when it was issued.</summary>
public sealed record RunTicket(string RunId, ulong Seed, DateTimeOffset IssuedAt);
