namespace Flipside.Backend.Replays;

/// <summary>Body of POST /Client/GetPlayerReplay.</summary>
internal sealed class PlayerReplayRequest
{
    /// <summary>Whose best to fetch.</summary>
    public string? PlayFabId { get; init; }

    public string? StatisticName { get; init; }
}
