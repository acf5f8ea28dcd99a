namespace Flipside.Backend.Replays;

/// <summary>Body of POST /Client/UploadReplay.</summary>
internal sealed class UploadReplayRequest
{
    /// <summary>The run from StartRun that the replay records.</summary>
    public string? RunId { get; init; }

    /// <summary>The statistic the run's value was posted to.</summary>
    public string? StatisticName { get; init; }

    /// <summary>The replay file, base64.</summary>
    public string? Replay { get; init; }
}
