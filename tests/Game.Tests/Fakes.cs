/*
 * Plays the game's back end in memory, so that each callback has run by the time the call returns.
 * Tests set the properties first to choose the replies, make calls, and then look through
 * Requests, which keeps the recorded requests in call order. Most replies go through Answer; a
 * route that refuses for want of its own data calls the error callback directly.
 */
using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests;

/// <summary>A game back end that answers at once with success and records every request.</summary>
internal sealed class RecordingBackend : IGameBackend
{
    public readonly List<object> Requests = new();
    /// <summary>
    /// Turns each reply that goes through Answer into this error. A route's own refusal is decided
    /// earlier and wins: with no PlayerReplay set, GetPlayerReplay still answers 404.
    /// </summary>
    public GameBackendError? FailWith { get; set; }

    public string? TitleId { get; set; }

    /// <summary>
    /// The request is recorded before the callback runs, so a callback finds its own request in the
    /// list and any call it makes in turn is recorded after it.
    /// </summary>
    private void Answer<T>(object request, Action<T>? ok, Action<GameBackendError> err, T result)
    {
        Requests.Add(request);
        if (FailWith is not null) err(FailWith);
        else ok?.Invoke(result);
    }

    public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginWithFacebookResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new LoginWithFacebookResult("P1", "ticket", false));

    /// <summary>
    /// Gives back the name it was sent, with null turned into an empty name; the success callback
    /// may be null here.
    /// </summary>
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult>? ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new UpdateUserTitleDisplayNameResult(r.DisplayName ?? ""));

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new UpdatePlayerStatisticsResult());

    /// <summary>The rows both boards answer with.</summary>
    public List<PlayerLeaderboardEntry> Board { get; } = new();

    /// <summary>What GetPlayerReplay answers; null answers "not found".</summary>
    public GetPlayerReplayResult? PlayerReplay { get; set; }

    /// <summary>
    /// The whole Board is returned whatever the request asks for, copied so that later changes to
    /// the list do not alter a reply already given.
    /// </summary>
    public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new GetLeaderboardResult(Board.ToArray()));

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new GetLeaderboardResult(Board.ToArray()));

    public void GetPlayerReplay(GetPlayerReplayRequest r, Action<GetPlayerReplayResult> ok, Action<GameBackendError> err)
    {
        if (PlayerReplay is null)
        {
            Requests.Add(r);
            err(new GameBackendError(404, "NotFound", "This player has no replay for this statistic."));
        }
        else Answer(r, ok, err, PlayerReplay);
    }

    /// <summary>Issues runs when set (a race's on its seed, marked a race); null refuses, as a back end without runs does.</summary>
    public bool? IssueRuns { get; set; }

    /// <summary>What StartRun says of the title.</summary>
    public bool VerifiedOnly { get; set; }

    /// <summary>
    /// The id is formed before the request is recorded and counts all earlier requests, not just
    /// runs: the first call of all gives "run-0", but after two other requests it is "run-2". A
    /// seed of 7 comes back as 7 and marked a race; without one the seed is 4242 and unmarked.
    /// </summary>
    public void StartRun(StartRunRequest r, Action<StartRunResult> ok, Action<GameBackendError> err)
    {
        if (IssueRuns is not true)
        {
            Requests.Add(r);
            err(new GameBackendError(501, "NotImplemented", "This back end does not keep replays"));
        }
        else Answer(r, ok, err, new StartRunResult($"run-{Requests.Count}", r.Seed ?? 4242, DateTimeOffset.UnixEpoch.ToString("O"), r.Seed is not null, VerifiedOnly));
    }

    /// <summary>The account's progress the progress routes answer with; null answers as a back end that keeps none.</summary>
    public UserProgress? Progress { get; set; }

    private static readonly GameBackendError NoProgress = new(501, "NotImplemented", "This back end does not keep progress");

    public void GetUserInventory(Action<GetUserInventoryResult> ok, Action<GameBackendError> err)
    {
        // The progress routes record nothing when they refuse, unlike the other refusals here.
        if (Progress is null) err(NoProgress);
        else Answer(new GetUserInventoryRequest(), ok, err, new GetUserInventoryResult(Progress, false, false, []));
    }

    /// <summary>
    /// Progress goes back unchanged, so a test that wants the item owned must set Progress itself.
    /// </summary>
    public void PurchaseItem(PurchaseItemRequest r, Action<PurchaseItemResult> ok, Action<GameBackendError> err)
    {
        if (Progress is null) err(NoProgress);
        else Answer(r, ok, err, new PurchaseItemResult(Progress));
    }

    public void SelectItem(SelectItemRequest r, Action<SelectItemResult> ok, Action<GameBackendError> err)
    {
        if (Progress is null) err(NoProgress);
        else
        {
            // The server keeps the selection it was asked for.
            if (r.ItemId is { } id) Progress = id.StartsWith("character", StringComparison.Ordinal) ? Progress with { Character = id } : Progress with { Backdrop = id };
            // Progress has already been replaced here, so the new selection is in the result and
            // stays in place even when FailWith turns the reply into an error.
            Answer(r, ok, err, new SelectItemResult(Progress));
        }
    }

    /// <summary>What GetRunReplay answers, by run id; a run not here answers "not found".</summary>
    public Dictionary<string, GetPlayerReplayResult> Runs { get; } = new();

    /// <summary>What an upload is answered with; null takes it.</summary>
    public GameBackendError? UploadFailsWith { get; set; }

    public void UploadReplay(UploadReplayRequest r, Action<UploadReplayResult> ok, Action<GameBackendError> err)
    {
        // Checked ahead of FailWith, so when both are set the upload gets this error.
        if (UploadFailsWith is { } e)
        {
            Requests.Add(r);
            err(e);
        }
        else Answer(r, ok, err, new UploadReplayResult("replay-1", "pending"));
    }

    public void RunProgress(RunProgressRequest r, Action<RunProgressResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new RunProgressResult(r.RunId ?? "", r.Frame ?? 0));

    /// <summary>
    /// Filtered from Requests anew on each enumeration, so it also shows calls made later.
    /// </summary>
    public IEnumerable<RunProgressRequest> Notes => Requests.OfType<RunProgressRequest>();

    public void GetRunReplay(GetRunReplayRequest r, Action<GetPlayerReplayResult> ok, Action<GameBackendError> err)
    {
        // A null id and an id not in Runs both end in the 404 below, which is recorded too.
        if (r.RunId is { } id && Runs.TryGetValue(id, out var run)) Answer(r, ok, err, run);
        else
        {
            Requests.Add(r);
            err(new GameBackendError(404, "NotFound", "There is no such run on a board or in a shared post."));
        }
    }

    /// <summary>
    /// Flattens the updates: one request with two statistics gives two entries. Requests answered
    /// with FailWith are included, as they were recorded as well.
    /// </summary>
    public IEnumerable<StatisticUpdate> Posted => Requests.OfType<UpdatePlayerStatisticsRequest>().SelectMany(r => r.Statistics);
}
