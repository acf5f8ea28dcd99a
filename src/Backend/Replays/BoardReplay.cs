namespace Flipside.Backend.Replays;

/// <summary>A replay that backs a board row: whose, the file, the value it backs, whether it is verified, and its run.</summary>
internal sealed record BoardReplay(string PlayerId, byte[] Bytes, long Distance, bool Verified, string RunId);
