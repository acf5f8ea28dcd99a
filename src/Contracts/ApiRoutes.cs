namespace Flipside.Contracts;

/// <summary>The back end's routes. The server maps them as written; clients send them relative to the server's address.</summary>
public static class ApiRoutes
{
    public const string Health = "/health";

    public const string CreateAccount = "/identity/accounts";
    public const string Login = "/identity/login";
    public const string Logout = "/identity/logout";
    /// <summary>GET with <see cref="PlayerNameParameter"/> or <see cref="PlayerCodeParameter"/>.</summary>
    public const string Players = "/identity/players";
    public const string PlayerNameParameter = "name";
    public const string PlayerCodeParameter = "code";
    public const string FriendRequests = "/identity/friends/requests";
    /// <summary>POST asks (or accepts); DELETE takes a request back or ends the friendship.</summary>
    public const string AskFriend = "/identity/friends/{id}";
    public const string DeclineFriend = AskFriend + "/decline";
    /// <summary>POST blocks the account (ending any friendship); DELETE lifts the block.</summary>
    public const string Block = "/identity/blocks/{id}";
    /// <summary>POST: the caller's password changes; the caller's other logins end.</summary>
    public const string ChangePassword = "/identity/password";

    /// <summary>Every profile path lives under this prefix.</summary>
    public const string Graph = "/graph";
    public const string Me = Graph + "/me";
    public const string MyFriends = Me + "/friends";
    public const string MyFeed = Me + "/feed";
    /// <summary>POST: the name the player is shown by, apart from the account name they log in with.</summary>
    public const string MyName = Me + "/name";
    /// <summary>GET: the friends' posts, newest first, paged by <see cref="HomeLimitParameter"/> and <see cref="HomeAfterParameter"/>.</summary>
    public const string MyHome = Me + "/home";
    public const string HomeLimitParameter = "limit";
    public const string HomeAfterParameter = "after";
    public const string Profile = Graph + "/{id}";
    public const string Picture = Profile + "/picture";

    public const string LoginWithFacebook = "/Client/LoginWithFacebook";
    public const string UpdateUserTitleDisplayName = "/Client/UpdateUserTitleDisplayName";
    public const string UpdatePlayerStatistics = "/Client/UpdatePlayerStatistics";
    public const string GetLeaderboard = "/Client/GetLeaderboard";
    public const string GetFriendLeaderboard = "/Client/GetFriendLeaderboard";
    public const string StartRun = "/Client/StartRun";
    public const string UploadReplay = "/Client/UploadReplay";
    /// <summary>POST: the whole replay of a run played while the server was out of reach, so no run was issued for it.</summary>
    public const string UploadOfflineRun = "/Client/UploadOfflineRun";
    public const string GetPlayerReplay = "/Client/GetPlayerReplay";
    public const string GetRunReplay = "/Client/GetRunReplay";
    public const string GetUserInventory = "/Client/GetUserInventory";
    public const string PurchaseItem = "/Client/PurchaseItem";
    public const string SelectItem = "/Client/SelectItem";
    public const string ImportProgress = "/Client/ImportProgress";
    public const string GrantDiamonds = "/Client/GrantDiamonds";
    public const string GetRunVerdict = "/Client/GetRunVerdict";
    public const string RunProgress = "/Client/RunProgress";
    public const string SendChallenge = "/Client/SendChallenge";
    public const string EndRun = "/Client/EndRun";
    public const string ReportChallengeRace = "/Client/ReportChallengeRace";

    /// <summary>GET with the session ticket: the live channel (Server-Sent Events) of the caller's news.</summary>
    public const string Events = "/events";

    /// <summary>The web pages of a player (by PlayFabId) and of their picture.</summary>
    public const string PlayerPage = "/players/{id}";
    public const string PlayerPagePicture = PlayerPage + "/picture";

    public const string Interstitial = "/ads/interstitial";
    /// <summary>Query parameter of <see cref="Interstitial"/> naming the ad unit.</summary>
    public const string AdUnitParameter = "adUnit";
    /// <summary>
    /// Query parameter of <see cref="Interstitial"/> and <see cref="AdImpression"/>: the game's own
    /// random viewer id, which the ad service paces by.
    /// </summary>
    public const string ViewerParameter = "viewer";
    /// <summary>POST: the game has shown an interstitial to the viewer named in the query.</summary>
    public const string AdImpression = "/ads/impression";
    public const string Creative = "/ads/creatives/{id}.png";
    public const string Landing = "/ads/landing/{id}";

    /// <summary>A route with its <c>{id}</c> filled in, escaped.</summary>
    public static string WithId(string route, string id) => route.Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal);
}
