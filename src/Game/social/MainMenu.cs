using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>
/// The menu's social panel: the player's name and picture, login, logout and the way to the
/// leaderboard screen. Holds no login state of its own.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>The most recently created panel; never cleared.</summary>
    public static MainMenu? instance;

    public Label? _nameText;
    public UiImage? _profileImage;
    public Sprite? _noProfileSprite;
    public GameObject? LOGIN;

    /// <summary>The Friends control: there only while the player is logged in.</summary>
    public GameObject? FRIENDS;

    /// <summary>The dot on the Friends control: something was shared since the player last looked.</summary>
    public GameObject? FRIENDSDOT;

    /// <summary>How often the menu asks for the friends' shared runs while it is shown, in seconds.</summary>
    public const double SharedPollSeconds = 60;

    // Real time, so a paused or slowed clock does not stop the asking.
    private double _nextSharedPoll;

    private static FacebookAndPlayFabManager Manager => FacebookAndPlayFabManager.Instance;

    public override void OnCreated() => instance = this;

    public override void OnStart()
    {
        var m = Manager;
        if (!m.IsLoggedOnFacebook) return;
        if (_nameText is not null) _nameText.Text = m.FacebookUserName ?? "";
        if (_profileImage is not null) _profileImage.Sprite = m.FacebookUserPictureSprite;
        LOGIN?.SetActive(false);
    }

    public override void OnUpdate()
    {
        var m = Manager;
        bool shown = m.IsLoggedOnFacebook;
        if (FRIENDS is not null && FRIENDS.ActiveSelf != shown) FRIENDS.SetActive(shown);
        // Asked when the menu opens (or the login completes), then every minute while the live channel does not hold.
        if (shown && Engine.Time.UnscaledTime >= _nextSharedPoll && (_nextSharedPoll == 0 || !m.LiveHolds))
        {
            _nextSharedPoll = Engine.Time.UnscaledTime + SharedPollSeconds;
            m.RefreshShared();
        }
        else if (!shown) _nextSharedPoll = 0;
        bool dot = shown && m.HasUnseenShared;
        if (FRIENDSDOT is not null && FRIENDSDOT.ActiveSelf != dot) FRIENDSDOT.SetActive(dot);
    }

    /// <summary>The login control, and the automatic login a second after start.</summary>
    public void LoginWithFacebook()
    {
        Engine.Log.Info("Facebook login is being called");
        var m = Manager;
        if (string.IsNullOrEmpty(m.PlayFabTitleId))
        {
            Engine.Log.Error("PlayFabTitleId is null.");
            return;
        }
        if (m.IsLoggedOnFacebook)
        {
            // Logged in socially while the back end was down: the control tries it again.
            if (m.RetryPlayFabLogin()) FollowLogin();
            return;
        }
        m.LogOnFacebook(_ => FollowLogin());
    }

    private void FollowLogin()
    {
        // The panel may be gone by the time the login completes.
        if (!this.Exists() || !IsActiveAndEnabled) return;
        StartRoutine(GetUserNameRoutine());
        StartRoutine(GetUserPictureRoutine());
        StartRoutine(WaitForPlayFabLogin());
    }

    private IEnumerator<Wait> GetUserNameRoutine()
    {
        yield return Wait.Until(() => !string.IsNullOrEmpty(Manager.FacebookUserName));
        if (_nameText is not null) _nameText.Text = Manager.FacebookUserName!;
    }

    private IEnumerator<Wait> GetUserPictureRoutine()
    {
        yield return Wait.Until(() => Manager.FacebookUserPictureSprite is not null);
        if (_profileImage is not null) _profileImage.Sprite = Manager.FacebookUserPictureSprite;
    }

    private static IEnumerator<Wait> WaitForPlayFabLogin()
    {
        yield return Wait.Until(() => Manager.IsLoggedOnPlayFab);
    }

    public void Logout()
    {
        Manager.LogOutFacebook();
        if (_profileImage is not null) _profileImage.Sprite = _noProfileSprite;
        if (_nameText is not null) _nameText.Text = "My Facebook Name";
    }

    public void SeeLeaderboard()
    {
        if (Manager.IsLoggedOnFacebook) Engine.LoadScene(SceneNames.Leaderboard);
        else Engine.Toasts.Show("Please Log into Facebook", ToastPosition.Bottom, 2);
    }

    /// <summary>Posts the run's distance score to the leaderboard statistic.</summary>
    public void PostScoreOnPlayFab(Action? posted = null) =>
        Manager.UpdateStat(Constants.LeaderboardName, GameManager.score, posted is null ? null : _ => posted());
}
