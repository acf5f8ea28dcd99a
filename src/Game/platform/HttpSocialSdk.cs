/*
 * Carries the player's login, profile, friend, sharing and picture requests to the social server.
 * Login and sharing start in a dialog whose buttons call the private methods that send the
 * request; the other calls send directly. A request has a part that reads the response, a failed
 * part that turns a message into the same kind of result, and a deliver part that updates state
 * and answers the caller. The shared state is _token, set from the saved file by Init or by a
 * login, and cleared together with the file by Forget. A request refused with 401 drops the login,
 * provided it is still the one that request used.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Flipside.Contracts;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Platform;

/// <summary>
/// The social service over HTTP. The access token lives in a file of its own (0600) so the
/// next start is logged in; login and share ask the player in the service's own dialogs.
/// Every reply, failures included, is delivered on the main thread.
/// </summary>
public sealed class HttpSocialSdk : ISocialSdk
{
    /// <summary>File name of the saved login in the data folder.</summary>
    public const string TokenFileName = "social-login.json";

    private readonly ServiceConnection _server;
    private readonly TokenFile _tokenFile;
    /// <summary>
    /// Can hold a token that has expired, so code that needs a valid login goes through
    /// CurrentAccessToken.
    /// </summary>
    private AccessToken? _token;
    /// <summary>
    /// Stays set after the dialog closes; OpenLoginDialog filters out a closed one.
    /// </summary>
    private LoginDialog? _loginDialog;
    private ShareDialog? _shareDialog;

    internal HttpSocialSdk(ServiceConnection server, string tokenPath)
    {
        _server = server;
        _tokenFile = new TokenFile(tokenPath);
    }

    private GameEngine Engine => _server.Engine;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Worked out on each read, so a login ends by itself when the clock reaches ExpiresAt, with no
    /// event and without clearing _token.
    /// </summary>
    public bool IsLoggedIn => _token is { } t && t.ExpiresAt > DateTimeOffset.UtcNow;

    /// <summary>
    /// Null both without a login and with an expired one. Callers read it once and keep the result,
    /// so the token sent is the same one that Refused later compares.
    /// </summary>
    public AccessToken? CurrentAccessToken => IsLoggedIn ? _token : null;

    internal LoginDialog? OpenLoginDialog => _loginDialog is { IsOpen: true } d ? d : null;
    internal ShareDialog? OpenShareDialog => _shareDialog is { IsOpen: true } d ? d : null;
    internal string TokenPath => _tokenFile.Path;

    /// <summary>Reads the saved login and checks it with the server; a token the server refuses is forgotten.</summary>
    public void Init(Action? onInitComplete)
    {
        _token = ReadSavedToken();
        // Without a valid login there is nothing to ask the server. An expired one is also removed
        // from disk, so the next start does not read it again.
        if (_token is null || !IsLoggedIn)
        {
            if (_token is not null) Forget("the saved login has expired");
            Ready(onInitComplete);
            return;
        }
        // Kept for the comparison in deliver: if the player has logged in anew while the check was
        // under way, the answer about the old token must not drop the new one.
        var token = _token;
        // A failed request is given status 0, which no HTTP answer carries, so deliver can tell
        // silence from refusal. Other statuses, such as 500, leave the login in place.
        _server.Send(HttpMethod.Get, ApiRoutes.Me, null, token.TokenString, null,
            async (r, ct) => { await ServiceConnection.ReadBytes(r, ServiceConnection.MaxJsonBytes, ct).ConfigureAwait(false); return r.StatusCode; },
            failed: message => (HttpStatusCode)0,
            deliver: status =>
            {
                // Only a refusal drops the login; an unreachable server keeps it for later.
                if (status == HttpStatusCode.Unauthorized && _token == token) Forget("the server no longer accepts the saved login");
                else if (status == 0) Engine.Log.Info("Social: the saved login could not be checked now");
                // Runs whatever the verdict was, because the caller waits for initialization, not
                // for a valid login.
                Ready(onInitComplete);
            });
    }

    private void Ready(Action? onInitComplete)
    {
        // Posted so that the callback does not run inside Init when there is no login to check.
        // The flag is set first, so the callback already sees IsInitialized as true.
        Engine.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => Engine.Log.Info("Social: app activated");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        // Only the new caller is turned away; the open dialog and the callback it holds are left
        // alone.
        if (OpenLoginDialog is not null)
        {
            Reply(() => callback(new LoginResult("A login is already in progress", false, null)));
            return;
        }
        // Copied because the dialog can stay open for long, and the caller may change its list
        // meanwhile.
        var asked = permissions.ToArray();
        // The callback is kept through failed tries: it is answered by a successful login or by
        // cancelling, while an error only puts a message in the dialog.
        _loginDialog = LoginDialog.TryOpen(Engine,
            logIn: (name, password) => LogIn(name, password, asked, callback),
            create: (name, password) => CreateAccount(name, password, asked, callback),
            cancel: () => callback(new LoginResult(null, true, new Dictionary<string, object?> { ["cancelled"] = true })));
        // Without a dialog none of the three actions above can run, so the caller is answered
        // here.
        if (_loginDialog is null) Reply(() => callback(new LoginResult("Another window is open over the game", false, null)));
    }

    private void CreateAccount(string name, string password, string[] permissions, Action<LoginResult> callback)
    {
        // Held locally so that the late answer goes to the dialog that asked, even if the field
        // has come to hold another one.
        var dialog = _loginDialog!;
        dialog.SetBusy("Creating the account…");
        // Only the error matters here, and null means the account was made. A failed request
        // becomes an error with code 0, which PlayerMessage reads as having had no HTTP answer.
        _server.Send(HttpMethod.Post, ApiRoutes.CreateAccount, ServiceConnection.Json(new CreateAccountRequest(name, password), ContractJson.Default.CreateAccountRequest), null, null,
            async (r, ct) => (await ServiceConnection.ReadReply(r, ct).ConfigureAwait(false)).Error,
            failed: message => new ErrorReply(0, null, message, null, null),
            deliver: error =>
            {
                // Closing the dialog ends the chain: the account may exist on the server by now,
                // but no login follows.
                if (!dialog.IsOpen) return;
                // Creating the account yields no token here, so the same name and password go on
                // to a normal login, which then answers the callback.
                if (error is null) LogIn(name, password, permissions, callback);
                else DialogFailed(dialog, error);
            });
    }

    private void LogIn(string name, string password, string[] permissions, Action<LoginResult> callback)
    {
        var dialog = _loginDialog!;
        dialog.SetBusy("Logging in…");
        var body = new LoginRequest(name, password, permissions);
        _server.Send(HttpMethod.Post, ApiRoutes.Login, ServiceConnection.Json(body, ContractJson.Default.LoginRequest), null, null,
            async (r, ct) =>
            {
                var (reply, error) = await ServiceConnection.ReadReply(r, ContractJson.Default.LoginReply, ct).ConfigureAwait(false);
                if (error is not null) return (Token: (AccessToken?)null, Error: (ErrorReply?)error);
                // A missing token, user id or expiry throws, so no partial login is built. Without
                // a permission list in the reply, the permissions asked for are taken as granted;
                // null entries in a list become empty strings.
                var token = new AccessToken(
                    Required(reply!.AccessToken, "accessToken"), Required(reply.UserId, "userId"),
                    DateTimeOffset.Parse(Required(reply.ExpiresAt, "expiresAt"), CultureInfo.InvariantCulture),
                    reply.Permissions?.Select(p => p ?? "").ToList() ?? permissions.ToList());
                return (Token: (AccessToken?)token, Error: (ErrorReply?)null);
            },
            failed: message => (Token: null, Error: new ErrorReply(0, null, message, null, null)),
            deliver: outcome =>
            {
                if (!dialog.IsOpen)
                {
                    // Cancelled while it was on its way: a token that came anyway is ended, not kept.
                    if (outcome.Token is { } orphan) Revoke(orphan);
                    return;
                }
                if (outcome.Error is not null)
                {
                    DialogFailed(dialog, outcome.Error);
                    return;
                }
                var token = outcome.Token!;
                // Stored before the callback runs, so the callback can make logged-in requests at
                // once. The dialog is closed before it too, so it no longer counts as open if the
                // callback starts something new.
                _token = token;
                Save(token);
                dialog.Close();
                Engine.Log.Info($"Social: logged in as user {ServerText.Clean(token.UserId)}");
                // The expiry is given in whole seconds since 1970 began in UTC, so one minute past
                // that moment would be 60.
                callback(new LoginResult(null, false, new Dictionary<string, object?>
                {
                    ["user_id"] = token.UserId,
                    ["granted_permissions"] = token.Permissions.Cast<object?>().ToList(),
                    ["expiration_timestamp"] = token.ExpiresAt.ToUnixTimeSeconds(),
                }, token));
            });
    }

    /// <summary>Whatever went wrong, the dialog stays with its fields and says so in one line; only Cancel ends it.</summary>
    private void DialogFailed(LoginDialog dialog, ErrorReply error)
    {
        dialog.ShowProblem(PlayerMessage(error));
        // Codes from 400 to 499, such as a wrong password, are only shown to the player. Code 0
        // and server errors such as 500 are logged as well.
        if (error.HttpCode is not (>= 400 and < 500)) Engine.Log.Error($"Social: login failed: {error.Message}");
    }

    /// <summary>
    /// The arms are tried in order: named errors first, then code 0, then the text the error itself
    /// offers. Waiting time is rounded up, so 2.1 seconds reads as 3 and the player does not retry
    /// too early. With code 0 the raw message stays out of the dialog and one of two fixed texts is
    /// shown.
    /// </summary>
    private static string PlayerMessage(ErrorReply e) => e.Error switch
    {
        "InvalidLogin" => "Wrong account name or password",
        "NameNotAvailable" => "That account name is taken",
        "APIRequestsThrottled" => e.RetryAfterSeconds is { } s
            ? $"Too many tries. Wait {Math.Ceiling(s).ToString(CultureInfo.InvariantCulture)} s and try again."
            : "Too many tries. Wait a moment and try again.",
        _ when e.HttpCode == 0 => e.Message.StartsWith(ServiceConnection.NoAnswer, StringComparison.Ordinal)
            ? ServiceConnection.NoAnswer : ServiceConnection.Unreachable,
        _ => e.ForPlayer,
    };

    public void LogOut()
    {
        // The token is read before Forget clears it. Logging out does not wait for the server's
        // answer, so it also works when the server cannot be reached.
        if (_token is { } token) Revoke(token);
        Forget(null);
        Engine.Log.Info("Social: logged out");
    }

    /// <summary>
    /// Takes the token as an argument because _token is not the one to use: LogOut clears it right
    /// after this call, and a login cancelled on its way was never stored there. A failure is
    /// logged and changes nothing else.
    /// </summary>
    private void Revoke(AccessToken token) =>
        _server.Send(HttpMethod.Post, ApiRoutes.Logout, null, token.TokenString, null,
            async (r, ct) => (await ServiceConnection.ReadReply(r, ct).ConfigureAwait(false)).Error?.Message,
            failed: message => message,
            deliver: problem =>
            {
                if (problem is not null) Engine.Log.Error($"Social: the server did not end the login: {problem}");
            });

    public void SetDisplayName(string name, Action<GraphResult> callback)
    {
        if (CurrentAccessToken is not { } token)
        {
            Reply(() => callback(new GraphResult("Not logged in", false, null)));
            return;
        }
        _server.Send(HttpMethod.Post, ApiRoutes.MyName, ServiceConnection.Json(new NameRequest(name), ContractJson.Default.NameRequest), token.TokenString, null,
            async (r, ct) =>
            {
                var (reply, error) = await ServiceConnection.ReadReply(r, ct).ConfigureAwait(false);
                return error is not null ? new GraphResult(error.Message, false, ErrorDictionary(error)) : new GraphResult(null, false, JsonValues.ToDictionary(reply));
            },
            failed: message => new GraphResult(message, false, null),
            deliver: result =>
            {
                // Comes before the callback, so that after a 401 the caller already sees the
                // player as logged out.
                Refused(result, token);
                callback(result);
            });
    }

    public void ProbeServer(Uri address, Action<bool> answered) =>
        _server.SendTo(new Uri(address, ApiRoutes.Health.TrimStart('/')), null,
            async (r, ct) =>
            {
                if (!r.IsSuccessStatusCode) return false;
                // Any web server answers 200 somewhere: ours says its status in its own reply.
                var body = await ServiceConnection.ReadBytes(r, 4096, ct).ConfigureAwait(false);
                using var doc = JsonDocument.Parse(body);
                // The kinds are checked first because TryGetProperty throws on anything but an
                // object, and GetString throws on a number.
                return doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String && status.GetString() == "ok";
            },
            failed: _ => false, deliver: answered);

    public void GraphRequest(string path, Action<GraphResult> callback)
    {
        // The path is checked before the login, so a refused path is reported as such even when
        // logged out. The kind found here decides how the answer is read.
        if (!GraphPath.TryMake(path, out var relative, out var kind))
        {
            Reply(() => callback(new GraphResult($"Refused profile path '{path}'", false, null)));
            return;
        }
        if (CurrentAccessToken is not { } token)
        {
            Reply(() => callback(new GraphResult("Not logged in", false, null)));
            return;
        }
        _server.Send(HttpMethod.Get, relative, null, token.TokenString, null,
            async (r, ct) =>
            {
                // A successful picture answer is image bytes, but an unsuccessful one is read as
                // an error reply, so it falls through to the code below.
                if (kind == GraphKind.Picture && r.IsSuccessStatusCode)
                {
                    var png = await ServiceConnection.ReadBytes(r, ServiceConnection.MaxImageBytes, ct).ConfigureAwait(false);
                    var texture = PictureDecoder.Decode(png, "picture " + path);
                    return new GraphResult(null, false, new Dictionary<string, object?> { ["width"] = (long)texture.Width, ["height"] = (long)texture.Height }, texture);
                }
                var (reply, error) = await ServiceConnection.ReadReply(r, ct).ConfigureAwait(false);
                if (error is not null) return new GraphResult(error.Message, false, ErrorDictionary(error));
                // Done before the result is built, so a caller that gets no error can rely on the
                // members checked for that kind.
                CheckShape(kind, reply);
                return new GraphResult(null, false, JsonValues.ToDictionary(reply));
            },
            failed: message => new GraphResult(message, false, null),
            deliver: result =>
            {
                Refused(result, token);
                callback(result);
            });
    }

    /// <summary>
    /// Escaping keeps the typed text a single value: "a&amp;b" is sent as "a%26b" and cannot start
    /// another parameter.
    /// </summary>
    public void FindPlayer(string nameOrCode, bool byCode, Action<GraphResult> callback) =>
        FriendsCall(HttpMethod.Get, $"{ApiRoutes.Players}?{(byCode ? ApiRoutes.PlayerCodeParameter : ApiRoutes.PlayerNameParameter)}={Uri.EscapeDataString(nameOrCode)}", callback);

    public void GetFriendRequests(Action<GraphResult> callback) => FriendsCall(HttpMethod.Get, ApiRoutes.FriendRequests, callback);

    public void AskFriend(string userId, Action<GraphResult> callback) => FriendsCall(HttpMethod.Post, FriendPath(ApiRoutes.AskFriend, userId), callback);

    public void DeclineFriend(string userId, Action<GraphResult> callback) => FriendsCall(HttpMethod.Post, FriendPath(ApiRoutes.DeclineFriend, userId), callback);

    /// <summary>
    /// Uses the same route as AskFriend; only the HTTP method tells removing from asking.
    /// </summary>
    public void RemoveFriend(string userId, Action<GraphResult> callback) => FriendsCall(HttpMethod.Delete, FriendPath(ApiRoutes.AskFriend, userId), callback);

    /// <summary>
    /// One route serves both directions: POST blocks and DELETE lifts the block.
    /// </summary>
    public void Block(string userId, bool block, Action<GraphResult> callback) =>
        FriendsCall(block ? HttpMethod.Post : HttpMethod.Delete, FriendPath(ApiRoutes.Block, userId), callback);

    /// <summary>
    /// Not about friends, but it needs the same login check, reply handling and 401 handling, so it
    /// shares FriendsCall.
    /// </summary>
    public void ChangePassword(string current, string chosen, Action<GraphResult> callback) =>
        FriendsCall(HttpMethod.Post, ApiRoutes.ChangePassword, callback,
            () => ServiceConnection.Json(new ChangePasswordRequest(current, chosen), ContractJson.Default.ChangePasswordRequest));

    // Ids come from other players' data: only a plain id makes a path.
    private static string? FriendPath(string route, string userId) =>
        userId.Length is > 0 and <= 64 && userId.All(char.IsAsciiDigit) ? ApiRoutes.WithId(route, userId) : null;

    /// <summary>
    /// The common course of the friend, block and password calls. A null path means FriendPath
    /// refused the id: "127" passes, while "", "12a" and 65 digits do not. The caller is then
    /// answered without a request.
    /// </summary>
    private void FriendsCall(HttpMethod method, string? relative, Action<GraphResult> callback, Func<HttpContent>? body = null)
    {
        if (relative is null)
        {
            Reply(() => callback(new GraphResult("Refused player id", false, null)));
            return;
        }
        if (CurrentAccessToken is not { } token)
        {
            Reply(() => callback(new GraphResult("Not logged in", false, null)));
            return;
        }
        // The body comes as a function so that it is built only here, after both checks have
        // passed.
        _server.Send(method, relative, body?.Invoke(), token.TokenString, null,
            async (r, ct) =>
            {
                var (reply, error) = await ServiceConnection.ReadReply(r, ct).ConfigureAwait(false);
                return error is not null ? new GraphResult(error.Message, false, ErrorDictionary(error)) : new GraphResult(null, false, JsonValues.ToDictionary(reply));
            },
            failed: message => new GraphResult(message, false, null),
            deliver: result =>
            {
                Refused(result, token);
                callback(result);
            });
    }

    public Uri? ServerAddress => _server.BaseUrlIfKnown;

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback, SharedRun? run = null)
    {
        if (CurrentAccessToken is null)
        {
            Reply(() => callback(new ShareResult("Not logged in", false, null)));
            return;
        }
        // IsAbsoluteUri must be tested first, because reading Scheme on a relative address throws.
        if (!contentUrl.IsAbsoluteUri || contentUrl.Scheme is not ("http" or "https"))
        {
            Reply(() => callback(new ShareResult("Only web links can be shared", false, null)));
            return;
        }
        if (OpenShareDialog is not null)
        {
            Reply(() => callback(new ShareResult("A share is already in progress", false, null)));
            return;
        }
        // Shared by Cancel and by the choice to host: starting to host ends this share as
        // cancelled, so the callback is answered there too.
        var cancelled = () => callback(new ShareResult(null, true, new Dictionary<string, object?> { ["cancelled"] = true }));
        // On this computer alone the link reaches nobody else: say so, and offer hosting.
        Action? host = null;
        if (GameHost.Servers.Current.Kind == ServerKind.ThisComputer)
            host = () => { Settings.ServerPanel.StartHosting(Engine); cancelled(); };
        _shareDialog = ShareDialog.TryOpen(Engine, contentUrl, contentTitle, contentDescription, run?.Distance, host,
            share: () => Share(contentUrl, contentTitle, contentDescription, photoUrl, run, callback),
            cancel: cancelled);
        // As with login, a dialog that did not open cannot answer, so the caller is told here.
        if (_shareDialog is null) Reply(() => callback(new ShareResult("Another window is open over the game", false, null)));
    }

    /// <summary>
    /// Runs when the player confirms, and can run a second time for the same dialog, without the
    /// run, if the server refuses the distance.
    /// </summary>
    private void Share(Uri link, string title, string description, Uri picture, SharedRun? run, Action<ShareResult> callback)
    {
        var dialog = _shareDialog!;
        // Checked again because the token can expire, or be dropped by another request's 401,
        // while the dialog is open.
        if (CurrentAccessToken is not { } token)
        {
            dialog.Close();
            callback(new ShareResult("Not logged in", false, null));
            return;
        }
        dialog.SetBusy();
        // The dash appears only between two texts: "A" and "B" give "A — B", while an empty title
        // or description leaves the other alone. The result is then cut to its first 2000
        // characters.
        string message = description.Length == 0 ? title : title.Length == 0 ? description : title + " — " + description;
        if (message.Length > 2000) message = message[..2000];
        // The picture is optional: one without a web address is left out and the share goes on.
        string? pictureAddress = picture.IsAbsoluteUri && picture.Scheme is "http" or "https" ? picture.AbsoluteUri : null;
        var body = new FeedRequest(link.AbsoluteUri, message, pictureAddress, run?.Distance, run?.RunId);
        _server.Send(HttpMethod.Post, ApiRoutes.MyFeed, ServiceConnection.Json(body, ContractJson.Default.FeedRequest), token.TokenString, null,
            async (r, ct) =>
            {
                var (reply, error) = await ServiceConnection.ReadReply(r, ContractJson.Default.PostReply, ct).ConfigureAwait(false);
                // Distance is true only for a 400 whose details name "distance". Other errors, and
                // a 400 without details, count as plain failures and are not repeated.
                return error is not null
                    ? (Result: new ShareResult(error.Message, false, ErrorDictionary(error)), Distance: error.HttpCode == 400 && error.Details?.Any(d => d.Key == "distance") == true)
                    : (Result: new ShareResult(null, false, Posted(Required(reply!.Id, "id"), run)), Distance: false);
            },
            failed: message => (Result: new ShareResult(message, false, null), Distance: false),
            deliver: outcome =>
            {
                // A best the server does not hold (one played while it could not be reached) goes as the link alone.
                if (outcome.Distance && run is not null)
                {
                    Engine.Log.Info($"Social: the server does not hold a best of {run.Distance}; sharing the link alone");
                    // Passing null for the run makes the condition above false next time, so there
                    // is at most one repeat. The dialog stays open and the callback waits for the
                    // second answer.
                    Share(link, title, description, picture, null, callback);
                    return;
                }
                var result = outcome.Result;
                dialog.Close();
                // The dialog closes on failure as well as success, unlike login. A 401 is handled
                // before the callback, so the caller sees the login state as it now is.
                Refused(result, token);
                if (result.Error is not null) Engine.Log.Error($"Social: the share failed: {result.Error}");
                callback(result);
            });
    }

    /// <summary>
    /// The callback gets null when the download fails or the address is refused; the reason for a
    /// failed download goes only to the log.
    /// </summary>
    public void DownloadTexture(Uri address, Action<Texture?> callback)
    {
        if (!address.IsAbsoluteUri || address.Scheme is not ("http" or "https"))
        {
            Reply(() => callback(null));
            return;
        }
        // The login goes only to our own server, never to an address from elsewhere.
        string? bearer = _server.IsOurs(address) ? CurrentAccessToken?.TokenString : null;
        // A null bearer does not stop the download: pictures elsewhere, or wanted while logged
        // out, are asked for without a login.
        _server.SendTo(address, bearer,
            async (r, ct) =>
            {
                if (!r.IsSuccessStatusCode) return (Texture: (Texture?)null, Problem: $"the server answered {(int)r.StatusCode}");
                var png = await ServiceConnection.ReadBytes(r, ServiceConnection.MaxImageBytes, ct).ConfigureAwait(false);
                return (Texture: PictureDecoder.Decode(png, address.AbsolutePath), Problem: (string?)null);
            },
            failed: message => (Texture: null, Problem: message),
            deliver: outcome =>
            {
                if (outcome.Problem is not null) Engine.Log.Error($"Social: download of a picture failed: {outcome.Problem}");
                callback(outcome.Texture);
            });
    }

    private AccessToken? ReadSavedToken()
    {
        try
        {
            // Trouble can come back as a problem text or as a file exception. Both are logged, and
            // neither keeps Init from finishing.
            var token = _tokenFile.Read(out var problem);
            if (problem is not null) Engine.Log.Error($"Social: {problem}");
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Social: the saved login could not be read: {e.Message}");
            return null;
        }
    }

    private void Save(AccessToken token)
    {
        try
        {
            _tokenFile.Write(token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still logged in for this run; the next start asks again.
            Engine.Log.Error($"Social: the login could not be saved: {e.Message}");
        }
    }

    private void Forget(string? why)
    {
        // Cleared before the file is touched, so the player is logged out for this run even if the
        // deletion fails.
        _token = null;
        try
        {
            _tokenFile.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Social: the saved login could not be removed: {e.Message}");
        }
        // LogOut passes null because it writes its own line and the player need not be told to log
        // in again.
        if (why is not null) Engine.Log.Info($"Social: {why}; log in again");
    }

    // A token the server refuses (revoked, expired, of another server) is of no further use.
    private void Refused(SocialResult result, AccessToken token)
    {
        // The code must be a boxed long, as ErrorDictionary makes it; an int 401 would not match
        // this pattern. Comparing the tokens keeps a late refusal of an earlier login from
        // dropping a newer one.
        if (result.Error is not null && result.ResultDictionary.TryGetValue("code", out var code) && code is 401L && _token == token)
            Forget("the server no longer accepts the login");
    }

    /// <summary>
    /// Posting keeps a refusal from calling back inside the very call that was refused, so callers
    /// meet the same order of events as with a real answer.
    /// </summary>
    private void Reply(Action a) => Engine.Post(a);


    // The result keeps every member of the reply; the parts the game relies on must be there.
    private static void CheckShape(GraphKind kind, JsonElement reply)
    {
        // Kinds without a case here pass unchecked.
        switch (kind)
        {
            case GraphKind.Profile:
                var profile = reply.Deserialize(ContractJson.Default.GraphProfile)!;
                Required(profile.Id, "id");
                Required(profile.Name, "name");
                break;
            case GraphKind.PictureAddress:
                var address = reply.Deserialize(ContractJson.Default.PictureAddressReply)!.Data ?? throw new InvalidDataException("'data' is missing");
                Required(address.Url, "url");
                break;
            case GraphKind.List:
                // An empty list is accepted; only a reply without the list is an error.
                _ = reply.Deserialize(ContractJson.Default.FriendListReply)!.Data ?? throw new InvalidDataException("'data' is missing");
                break;
        }
    }

    /// <summary>
    /// An empty string counts as missing, just like null.
    /// </summary>
    private static string Required(string? value, string name) =>
        string.IsNullOrEmpty(value) ? throw new InvalidDataException($"'{name}' is missing") : value;

    // The post's id, and the distance when one went with it (the caller says what was posted).
    private static Dictionary<string, object?> Posted(string id, SharedRun? run)
    {
        var d = new Dictionary<string, object?> { ["postId"] = id };
        if (run is not null) d["distance"] = (long)run.Distance;
        return d;
    }

    private static Dictionary<string, object?> ErrorDictionary(ErrorReply e)
    {
        // The cast to long matters: Refused looks for a long 401. The "error" entry is added only
        // when the server named one, so readers must allow for its absence.
        var d = new Dictionary<string, object?> { ["code"] = (long)e.HttpCode, ["errorMessage"] = e.Message };
        if (e.Error is not null) d["error"] = e.Error;
        return d;
    }
}
