/*
 * Wraps the social client and the back-end client so that tests can read, in order, what the game
 * asked for and what came back. TracedSocial and TracedBackend forward each call to an inner
 * client and write to one shared Trace, so events from both services interleave in a single list.
 * A traced call adds its "send" event before the inner client is entered, and its callback is
 * replaced by one that adds the "reply" or "error" event before the game's own callback runs. A
 * few members are forwarded without any event, so their absence from the trace proves nothing.
 */
using Flipside.Contracts;
using Flipside.Engine.Rendering;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Social.Support;

/// <summary>
/// One ordered record of what the game sent to the two services and what came back, kept
/// by wrappers around the real clients.
/// </summary>
internal sealed class Trace
{
    private readonly List<string> _events = new();
    /// <summary>
    /// This is the live list and not a snapshot: a reference kept by a test sees later events, and
    /// Clear empties it too.
    /// </summary>
    public IReadOnlyList<string> Events => _events;
    public void Add(string e) => _events.Add(e);
    /// <summary>
    /// Matches the whole text and gives the first occurrence, or -1 when there is none. When two
    /// positions are compared for order, check for -1 as well, since a missing event would
    /// otherwise count as the earliest.
    /// </summary>
    public int IndexOf(string e) => _events.IndexOf(e);
    /// <summary>
    /// Evaluated anew on each enumeration, so take a copy before stepping frames, because adding an
    /// event during enumeration throws.
    /// </summary>
    public IEnumerable<string> Sent => _events.Where(e => e.StartsWith("send "));
    public void Clear() => _events.Clear();
}

/// <summary>The social client, traced.</summary>
internal sealed class TracedSocial(ISocialSdk inner, Trace trace) : ISocialSdk
{
    public bool IsInitialized => inner.IsInitialized;
    public bool IsLoggedIn => inner.IsLoggedIn;
    public AccessToken? CurrentAccessToken => inner.CurrentAccessToken;
    public void Init(Action? onInitComplete) => inner.Init(onInitComplete);
    public void ActivateApp() => inner.ActivateApp();
    public void ProbeServer(Uri address, Action<bool> answered) => inner.ProbeServer(address, answered);
    public void SetDisplayName(string name, Action<GraphResult> callback) => inner.SetDisplayName(name, callback);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        trace.Add("send login " + string.Join(",", permissions));
        // Only a cancelled login gets its own text. Any other result, a failed one included, is
        // recorded as "reply login", so that event does not prove the player is logged in.
        inner.LogInWithReadPermissions(permissions, r => { trace.Add(r.Cancelled ? "reply login cancelled" : "reply login"); callback(r); });
    }

    public void LogOut()
    {
        trace.Add("send logout");
        inner.LogOut();
    }

    public void GraphRequest(string path, Action<GraphResult> callback)
    {
        trace.Add("send " + path);
        // The reply event repeats the path and leaves out the outcome; a test that cares about
        // success must look at what the callback changed.
        inner.GraphRequest(path, r => { trace.Add("reply " + path); callback(r); });
    }

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback, SharedRun? run = null)
    {
        trace.Add("send share " + contentUrl);
        inner.ShareLink(contentUrl, contentTitle, contentDescription, photoUrl, r => { trace.Add("reply share"); callback(r); }, run);
    }

    public Uri? ServerAddress => inner.ServerAddress;

    public void DownloadTexture(Uri address, Action<Texture?> callback) => inner.DownloadTexture(address, callback);

    /// <summary>
    /// Adds the send event at once and returns the callback that will add the reply. Callers invoke
    /// it while building the arguments of the inner call, which puts the send first even if the
    /// inner client answers immediately. Build a new one for each request, as reusing the result
    /// would record one send for several replies.
    /// </summary>
    private Action<GraphResult> Traced(string what, Action<GraphResult> callback)
    {
        trace.Add("send " + what);
        return r => { trace.Add("reply " + what); callback(r); };
    }

    /// <summary>
    /// The event carries the search text but not byCode, so a search by name and one by code for
    /// the same text look alike.
    /// </summary>
    public void FindPlayer(string nameOrCode, bool byCode, Action<GraphResult> callback) => inner.FindPlayer(nameOrCode, byCode, Traced("find " + nameOrCode, callback));
    public void GetFriendRequests(Action<GraphResult> callback) => inner.GetFriendRequests(Traced("requests", callback));
    public void AskFriend(string userId, Action<GraphResult> callback) => inner.AskFriend(userId, Traced("ask " + userId, callback));
    public void DeclineFriend(string userId, Action<GraphResult> callback) => inner.DeclineFriend(userId, Traced("decline " + userId, callback));
    public void RemoveFriend(string userId, Action<GraphResult> callback) => inner.RemoveFriend(userId, Traced("remove " + userId, callback));
    /// <summary>
    /// One method serves both directions, and the event tells them apart: for user 42, true gives
    /// "send block 42" and false gives "send unblock 42".
    /// </summary>
    public void Block(string userId, bool block, Action<GraphResult> callback) => inner.Block(userId, block, Traced((block ? "block " : "unblock ") + userId, callback));
    /// <summary>
    /// Neither password goes into the event, and it should stay that way, since SocialKit prints
    /// the events when a wait gives up.
    /// </summary>
    public void ChangePassword(string current, string chosen, Action<GraphResult> callback) => inner.ChangePassword(current, chosen, Traced("password", callback));
}

/// <summary>The game back-end client, traced.</summary>
internal sealed class TracedBackend(IGameBackend inner, Trace trace) : IGameBackend
{
    public string? TitleId { get => inner.TitleId; set => inner.TitleId = value; }

    /// <summary>
    /// Unlike Traced in the social wrapper, this records nothing until the reply arrives, so each
    /// caller adds its own send event first. A null callback is allowed, and the reply is still
    /// recorded.
    /// </summary>
    private Action<T> Ok<T>(string name, Action<T>? then) => r => { trace.Add("reply " + name); then?.Invoke(r); };
    /// <summary>
    /// The message is part of the event, so an exact lookup with IndexOf needs the message as well
    /// as the call name.
    /// </summary>
    private Action<GameBackendError> Err(string name, Action<GameBackendError> then) => e => { trace.Add($"error {name} {e.ErrorMessage}"); then(e); };

    public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginWithFacebookResult> ok, Action<GameBackendError> err)
    {
        trace.Add("send LoginWithFacebook");
        inner.LoginWithFacebook(r, Ok("LoginWithFacebook", ok), Err("LoginWithFacebook", err));
    }

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult>? ok, Action<GameBackendError> err)
    {
        trace.Add("send UpdateUserTitleDisplayName " + r.DisplayName);
        inner.UpdateUserTitleDisplayName(r, Ok("UpdateUserTitleDisplayName", ok), Err("UpdateUserTitleDisplayName", err));
    }

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<GameBackendError> err)
    {
        // Statistics are written as name=value pairs in request order, so A at 5 and B at 7 end
        // the event with "A=5,B=7".
        trace.Add("send UpdatePlayerStatistics " + string.Join(",", r.Statistics.Select(s => $"{s.StatisticName}={s.Value}")));
        inner.UpdatePlayerStatistics(r, Ok("UpdatePlayerStatistics", ok), Err("UpdatePlayerStatistics", err));
    }

    public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err)
    {
        // Start and page size are both in the event: "0+10" asks for ten rows from position 0,
        // which lets a test tell one page request from the next.
        trace.Add($"send GetLeaderboard {r.StartPosition}+{r.MaxResultsCount}");
        inner.GetLeaderboard(r, Ok("GetLeaderboard", ok), Err("GetLeaderboard", err));
    }

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err)
    {
        trace.Add($"send GetFriendLeaderboard {r.StartPosition}+{r.MaxResultsCount}");
        inner.GetFriendLeaderboard(r, Ok("GetFriendLeaderboard", ok), Err("GetFriendLeaderboard", err));
    }

    public void GetPlayerReplay(GetPlayerReplayRequest r, Action<GetPlayerReplayResult> ok, Action<GameBackendError> err)
    {
        trace.Add("send GetPlayerReplay " + r.PlayFabId);
        inner.GetPlayerReplay(r, Ok("GetPlayerReplay", ok), Err("GetPlayerReplay", err));
    }

    public void GetRunReplay(GetRunReplayRequest r, Action<GetPlayerReplayResult> ok, Action<GameBackendError> err)
    {
        trace.Add("send GetRunReplay " + r.RunId);
        inner.GetRunReplay(r, Ok("GetRunReplay", ok), Err("GetRunReplay", err));
    }

    public void SendChallenge(SendChallengeRequest r, Action<SendChallengeResult> ok, Action<GameBackendError> err)
    {
        trace.Add("send SendChallenge");
        inner.SendChallenge(r, Ok("SendChallenge", ok), Err("SendChallenge", err));
    }

    public void ReportChallengeRace(ChallengeRaceRequest r, Action<ChallengeRaceResult> ok, Action<GameBackendError> err) => inner.ReportChallengeRace(r, ok, err);

    /// <summary>
    /// News is recorded as "live" plus its kind, neither a send nor a reply, so Sent skips it.
    /// Opening the channel and changes reported to onHolding leave no event.
    /// </summary>
    public void OpenLive(Action<LiveEvent> onNews, Action<bool> onHolding) => inner.OpenLive(e => { trace.Add("live " + e.Kind); onNews(e); }, onHolding);

    public void CloseLive() => inner.CloseLive();
}
