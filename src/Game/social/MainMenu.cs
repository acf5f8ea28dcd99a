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
    public static MainMenu? instance
    {
        get => GameSession.Current.Menu.SocialPanel;
        set => GameSession.Current.Menu.SocialPanel = value;
    }

    public Label? _nameText;
    public UiImage? _profileImage;
    public Sprite? _noProfileSprite;
    public GameObject? LOGIN;
    public GameObject? LOGOUTBUTTON;

    /// <summary>Why the login is not done yet (the server does not answer), under the name.</summary>
    public Label? _statusText;

    /// <summary>What the name label shows while nobody is logged in.</summary>
    public const string NoName = "Not logged in to a Flipside account";

    /// <summary>What a control that needs a login says while nobody is logged in.</summary>
    public const string LogInFirst = "Log in with your Flipside account first";

    /// <summary>What a run that ends logged out says of its score.</summary>
    public const string LogInToPost = "Log in with your Flipside account to post your score";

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

    public override void OnStart() => Follow(Manager);

    public override void OnUpdate()
    {
        var m = Manager;
        Follow(m);
        bool shown = m.IsLoggedOnFacebook;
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

    /// <summary>
    /// The panel as the login stands, every frame: whatever finished the login (the dialog, a
    /// saved login, a retry, another scene's call) and whenever, the controls and the name follow.
    /// </summary>
    private void Follow(FacebookAndPlayFabManager m)
    {
        bool inside = m.IsLoggedOnFacebook;
        Show(LOGIN, !inside);
        Show(LOGOUTBUTTON, inside);
        Show(FRIENDS, inside);
        // Written when what they show changes, not every frame.
        string name = !inside ? NoName : m.FacebookUserName is { Length: > 0 } n ? n : "";
        if (_nameText is not null && name != _shownName) _nameText.Text = _shownName = name;
        var picture = inside ? m.FacebookUserPictureSprite ?? _noProfileSprite : _noProfileSprite;
        if (_profileImage is not null && _profileImage.Sprite != picture) _profileImage.Sprite = picture;
        string status = inside ? m.LoginTrouble ?? "" : "";
        if (_statusText is not null && status != _shownStatus) _statusText.Text = _shownStatus = status;
    }

    private string? _shownName, _shownStatus;

    private static void Show(GameObject? o, bool shown)
    {
        if (o is not null && o.ActiveSelf != shown) o.SetActive(shown);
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
            m.RetryPlayFabLogin();
            return;
        }
        m.LogOnFacebook();
    }

    public void Logout()
    {
        Manager.LogOutFacebook();
        Follow(Manager);
    }

    public void SeeLeaderboard()
    {
        if (Manager.IsLoggedOnFacebook) Engine.LoadScene(SceneNames.Leaderboard);
        else Engine.Toasts.Show(LogInFirst, ToastPosition.Bottom, 2);
    }
}
