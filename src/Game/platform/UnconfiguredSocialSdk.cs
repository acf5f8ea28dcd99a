/*
 * Implements the social service interface with fixed "not logged in" answers and failing requests.
 * Calls that take a result callback end in Reply, which posts it to the engine or, without one,
 * runs it at once; the friend calls get there through GraphRequest. Init and the other calls
 * without a result do nothing.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Platform;

/// <summary>No social service configured: nobody is ever logged in and every request fails.</summary>
public sealed class UnconfiguredSocialSdk(GameEngine? engine = null) : ISocialSdk
{
    public const string Message = "No social service configured";

    private void Reply(Action a)
    {
        if (engine is null) a(); else engine.Post(a);
    }

    public bool IsInitialized => false;
    public bool IsLoggedIn => false;
    public AccessToken? CurrentAccessToken => null;

    // Never ready, so the completion handler never runs.
    public void Init(Action? onInitComplete) { }

    public void ActivateApp() { }

    /// <summary>
    /// The cancelled flag is false, so callers see a failure with an error text and not a player
    /// who backed out.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) =>
        Reply(() => callback(new LoginResult(Message, false, null)));

    public void LogOut() { }

    public void GraphRequest(string path, Action<GraphResult> callback) =>
        Reply(() => callback(new GraphResult(Message, false, null)));

    /// <summary>
    /// The null result becomes an empty dictionary in SocialResult, so looking up "postId" gives
    /// null instead of throwing.
    /// </summary>
    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback, SharedRun? run = null) =>
        Reply(() => callback(new ShareResult(Message, false, null)));

    public Uri? ServerAddress => null;

    /// <summary>
    /// GraphRequest never reads its path, so the empty one passed by the friend calls makes no
    /// difference to the reply.
    /// </summary>
    public void FindPlayer(string nameOrCode, bool byCode, Action<GraphResult> callback) => GraphRequest("", callback);
    public void GetFriendRequests(Action<GraphResult> callback) => GraphRequest("", callback);
    public void AskFriend(string userId, Action<GraphResult> callback) => GraphRequest("", callback);
    public void DeclineFriend(string userId, Action<GraphResult> callback) => GraphRequest("", callback);
    public void RemoveFriend(string userId, Action<GraphResult> callback) => GraphRequest("", callback);

    /// <summary>
    /// There is no error text in this callback; a null texture is the only sign of failure.
    /// </summary>
    public void DownloadTexture(Uri address, Action<Texture?> callback) => Reply(() => callback(null));
}
