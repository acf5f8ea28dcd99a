namespace Flipside.Game.Platform;

/// <summary>The run a share tells of: its distance, and its run id on the server when its replay is there.</summary>
public sealed record SharedRun(int Distance, string? RunId);
