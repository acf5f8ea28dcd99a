using Flipside.Contracts;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Game.Platform;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    /// <summary>Sets the back end's title id and, a second later, logs in through the menu panel.</summary>
    public override void OnStart()
    {
        PlayFab.TitleId = _playFabTitleId;
        StartRoutine(logggg());
    }

    private IEnumerator<Wait> logggg()
    {
        yield return Wait.Seconds(1);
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
        GetFacebookUserName("me", reply => FacebookUserName = reply.GetText("name"));
        LogOnPlayFab();
    }

    private void LogOnPlayFab()
    {
        if (IsLoggedOnPlayFab) return;
        var request = new LoginWithFacebookRequest(PlayFab.TitleId, FB.CurrentAccessToken?.TokenString, CreateAccount: true);
        PlayFab.LoginWithFacebook(request, PlayFabLoginSuccessCallback, PlayFabErrorCallback);
    }

    private void PlayFabLoginSuccessCallback(LoginWithFacebookResult result)
    {
        Engine.Log.Info("Tallyrock.LogOnPlayFab => Success!");
        IsLoggedOnPlayFab = true;
        PlayFabUserId = result.PlayFabId;
        GetFacebookUserPicture("me", PictureWidth, PictureHeight, reply =>
            FacebookUserPictureSprite = ImageUtils.CreateSprite(reply.Texture!, new Rect(0, 0, PictureWidth, PictureHeight), new Pivot(0, 0)));
        UpdatePlayFabDisplayUserName();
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
        IsLoggedOnPlayFab = false;
        IsLoggedOnFacebook = false;
        FacebookUserName = "";
        FacebookUserPictureSprite = null;
    }
}
