using System.Globalization;
using Flipside.Engine.Rendering;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Social.Support;

/// <summary>
/// A logged-in social service whose home feed the test writes. Reads of the feed wait until
/// <see cref="Answer"/>, so a test decides when a reply lands; the friends panel's other reads
/// answer at once with empty lists.
/// </summary>
internal sealed class FeedSocial : ISocialSdk
{
    private readonly List<Action> _waiting = new();

    /// <summary>The feed, newest first: (post id, name, PlayFabId, distance, run id, posted).</summary>
    public List<(string Id, string Name, string? PlayFabId, long? Distance, string? RunId, DateTimeOffset Posted)> Posts { get; } = new();

    /// <summary>Every path asked for, in order.</summary>
    public List<string> Asked { get; } = new();

    public int Waiting => _waiting.Count;

    /// <summary>Lets every waiting feed read have its reply (the feed as it is now).</summary>
    public void Answer()
    {
        var now = _waiting.ToArray();
        _waiting.Clear();
        foreach (var a in now) a();
    }

    public bool IsInitialized => true;
    public bool IsLoggedIn => true;
    public AccessToken? CurrentAccessToken => null;
    public Uri? ServerAddress => null;
    public void Init(Action? onInitComplete) => onInitComplete?.Invoke();
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) => throw new NotSupportedException();
    public void LogOut() { }

    public void GraphRequest(string path, Action<GraphResult> callback)
    {
        Asked.Add(path);
        if (path.StartsWith("/me/home", StringComparison.Ordinal))
            _waiting.Add(() => callback(new GraphResult(null, false, new Dictionary<string, object?> { ["data"] = Feed() })));
        else
            callback(new GraphResult(null, false, new Dictionary<string, object?> { ["data"] = new List<object?>() }));
    }

    private List<object?> Feed() => Posts.Select(p => (object?)new Dictionary<string, object?>
    {
        ["id"] = p.Id,
        ["from"] = new Dictionary<string, object?> { ["id"] = "1" + p.Name.Length, ["name"] = p.Name },
        ["playFabId"] = p.PlayFabId,
        ["distance"] = p.Distance,
        ["runId"] = p.RunId,
        ["link"] = "https://example.org/",
        ["created_time"] = p.Posted.ToString("O", CultureInfo.InvariantCulture),
    }).ToList();

    public void GetFriendRequests(Action<GraphResult> callback) =>
        callback(new GraphResult(null, false, new Dictionary<string, object?> { ["incoming"] = new List<object?>(), ["outgoing"] = new List<object?>() }));

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback, SharedRun? run = null) => throw new NotSupportedException();
    public void FindPlayer(string nameOrCode, bool byCode, Action<GraphResult> callback) => throw new NotSupportedException();
    public void AskFriend(string userId, Action<GraphResult> callback) => throw new NotSupportedException();
    public void DeclineFriend(string userId, Action<GraphResult> callback) => throw new NotSupportedException();
    public void RemoveFriend(string userId, Action<GraphResult> callback) => throw new NotSupportedException();
    public void DownloadTexture(Uri address, Action<Texture?> callback) => callback(null);
}
