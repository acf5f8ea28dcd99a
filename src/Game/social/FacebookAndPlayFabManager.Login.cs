using Flipside.Contracts;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Game.Platform;
using Flipside.Game.State;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    /// <summary>Sets the back end's title id and, a second later, logs in through the menu panel.</summary>
    public override void OnStart()
    {
        PlayFab.TitleId = _playFabTitleId;
        StartRoutine(LoginAfterASecond());
    }

    private IEnumerator<Wait> LoginAfterASecond()
    {
        yield return Wait.Seconds(1);
        // The service's dialog never opens over a run (a run started within the first second)
        // nor over a menu panel the player opened meanwhile: it waits until they are left.
        if (!FB.IsLoggedIn) yield return Wait.Until(() => Engine.Scene.Current?.Name != State.SceneNames.Run && !Scenes.MenuScene.PanelOpen(Engine));
        MainMenu.instance?.LoginWithFacebook();
    }

    /// <summary>Starts or resumes the login chain: social login, then the back end, then picture and display name.</summary>
    public void LogOnFacebook(Action<LoginResult?>? successCallback = null, Action<LoginResult>? errorCallback = null)
    {
        Engine.Log.Info("Tallyrock.LogOnFacebook => FB.IsInitialized: " + FB.IsInitialized);
        Engine.Log.Info("Tallyrock.LogOnFacebook => FB.IsLoggedIn: " + FB.IsLoggedIn);
        if (FB.IsLoggedIn)
        {
            // Already logged in: the id comes from the token, so the display name and the
            // player's own leaderboard row are right.
            if (FB.CurrentAccessToken is { } token) FacebookUserId = token.UserId;
            SetLoggedInfo();
            successCallback?.Invoke(null);
            return;
        }
        FB.LogInWithReadPermissions(_permissions, result =>
        {
            if (ValidateResult(result))
            {
                FacebookUserId = result.GetText("user_id");
                Engine.Log.Info("Tallyrock.LogOnFacebook => FB.IsLoggedIn: " + FB.IsLoggedIn);
                SetLoggedInfo();
                successCallback?.Invoke(result);
            }
            else
            {
                errorCallback?.Invoke(result);
            }
        });
    }

    private void SetLoggedInfo()
    {
        IsLoggedOnFacebook = true;
        GetFacebookUserName("me", reply =>
        {
            FacebookUserName = reply.GetText("name");
            FriendCode = reply.GetText("code") ?? "";
        });
        LogOnPlayFab();
    }

    private void LogOnPlayFab()
    {
        if (IsLoggedOnPlayFab || _playFabLoginSent) return;
        _playFabLoginSent = true;
        int generation = _loginGeneration;
        var request = new LoginWithFacebookRequest(PlayFab.TitleId, FB.CurrentAccessToken?.TokenString, CreateAccount: true);
        PlayFab.LoginWithFacebook(request, r => { if (generation == _loginGeneration) PlayFabLoginSuccessCallback(r); }, e => PlayFabLoginFailed(e, generation));
    }

    /// <summary>Why the back end's login is not done yet, as the panel says it; null when nothing is wrong.</summary>
    public string? LoginTrouble { get; private set; }

    /// <summary>The longest wait between tries of the back end's login, in seconds.</summary>
    public const double LoginRetryMostSeconds = 30;

    // A login of an earlier account (before a logout) no longer counts when it answers.
    private int _loginGeneration;
    private int _loginTries;
    private bool _playFabLoginSent;

    private void PlayFabLoginFailed(GameBackendError error, int generation)
    {
        if (generation != _loginGeneration) return;
        _playFabLoginSent = false;
        PlayFabErrorCallback(error);
        // A server that does not answer (or is overloaded) comes up later: try again by itself,
        // waiting longer each time. A refusal is not tried again.
        bool unreachable = error.HttpCode == 0 || error.HttpCode >= 500 || error.HttpCode == 429;
        if (!IsLoggedOnFacebook || !unreachable)
        {
            LoginTrouble = null;
            return;
        }
        double wait = Math.Min(LoginRetryMostSeconds, 2 * Math.Pow(2, Math.Min(_loginTries++, 8)));
        if (error.RetryAfterSeconds is { } after) wait = Math.Clamp(after, wait, LoginRetryMostSeconds);
        LoginTrouble = $"{ServerName()} is not answering, retrying";
        Engine.Log.Info($"Tallyrock.LogOnPlayFab => no answer, retrying in {wait:0} s");
        StartRoutine(RetryLoginLater(wait, generation));
    }

    private IEnumerator<Wait> RetryLoginLater(double seconds, int generation)
    {
        // Real time: a paused run does not hold the login back.
        double at = Engine.Time.UnscaledTime + seconds;
        yield return Wait.Until(() => Engine.Time.UnscaledTime >= at || generation != _loginGeneration);
        if (generation == _loginGeneration) RetryPlayFabLogin();
    }

    private static string ServerName()
    {
        var current = GameHost.Servers.Current;
        return current.Kind == ServerKind.Shared && current.Address is { } a ? a.Authority : "This computer's server";
    }

    private void PlayFabLoginSuccessCallback(LoginWithFacebookResult result)
    {
        Engine.Log.Info("Tallyrock.LogOnPlayFab => Success!");
        _playFabLoginSent = false;
        LoginTrouble = null;
        _loginTries = 0;
        IsLoggedOnPlayFab = true;
        PlayFabUserId = result.PlayFabId;
        GetFacebookUserPicture("me", PictureWidth, PictureHeight, reply =>
            FacebookUserPictureSprite = ImageUtils.CreateSprite(reply.Texture!, new Rect(0, 0, PictureWidth, PictureHeight), new Pivot(0, 0)));
        UpdatePlayFabDisplayUserName();
        PostUnpostedBest();
        // The save becomes the mirror of this account's progress on this server.
        GameHost.Progress.OnLogin();
        OpenLive();
        Replays.RunRecorder.UploadPending((statistic, value, then) => UpdateStat(statistic, value, _ => then()));
    }

    /// <summary>Keeps a best the back end could not take, the higher one when one waits already.</summary>
    internal void KeepUnpostedBest(int score)
    {
        var store = Engine.Store;
        if (score > store.GetInt(SaveKeys.UnpostedBest, int.MinValue)) store.SetInt(SaveKeys.UnpostedBest, score);
    }

    // Posted once: the key goes when the back end has taken it, and stays for the next login if not.
    private void PostUnpostedBest()
    {
        var store = Engine.Store;
        if (!store.HasKey(SaveKeys.UnpostedBest)) return;
        int best = store.GetInt(SaveKeys.UnpostedBest);
        UpdateStat(Constants.LeaderboardName, best, _ =>
        {
            if (store.GetInt(SaveKeys.UnpostedBest, int.MinValue) == best) store.DeleteKey(SaveKeys.UnpostedBest);
        });
    }

    /// <summary>
    /// The social login holds but the back end's failed (its server was down): tries the
    /// back end again, with the name, as the first login did.
    /// </summary>
    internal bool RetryPlayFabLogin()
    {
        if (!IsLoggedOnFacebook || IsLoggedOnPlayFab) return false;
        Engine.Log.Info("Tallyrock.LogOnPlayFab => retrying");
        SetLoggedInfo();
        return true;
    }

    private void UpdatePlayFabDisplayUserName()
    {
        if (!IsLoggedOnPlayFab)
        {
            Engine.Log.Error("Tallyrock.UpdatePlayFabDisplayUserName => Not logged on PlayFab!");
            return;
        }
        PlayFab.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest(FacebookUserId), null, PlayFabErrorCallback);
    }

    /// <summary>Ends the login; the ids keep their last values.</summary>
    public void LogOutFacebook()
    {
        FB.LogOut();
        CloseLive();
        _loginGeneration++;
        _playFabLoginSent = false;
        _loginTries = 0;
        LoginTrouble = null;
        IsLoggedOnPlayFab = false;
        IsLoggedOnFacebook = false;
        FacebookUserName = "";
        FacebookUserPictureSprite = null;
        FriendCode = "";
        ForgetShared();
        ForgetFriends();
    }
}
