/*
 * Gathers an account name and password and passes them to a log-in or a create callback, sending
 * nothing itself. Both routes run through Submit, which checks the input first. The owner then
 * drives the dialog: SetBusy while a request runs, ShowProblem to allow another try, Close when
 * done. Cancelling closes the dialog and then tells the owner.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Game.Platform;

/// <summary>
/// The social service's own login dialog: account, password, Log in, Create account, Cancel.
/// It only gathers the input; the client does the talking and tells it how that went.
/// </summary>
internal sealed class LoginDialog
{
    public const string Name = "SocialLoginDialog";

    private readonly ServiceOverlay _overlay;
    private readonly Action<string, string> _logIn, _create;
    private readonly Action _cancel;

    private LoginDialog(ServiceOverlay overlay, Action<string, string> logIn, Action<string, string> create, Action cancel)
    {
        _overlay = overlay;
        _logIn = logIn;
        _create = create;
        _cancel = cancel;
        var box = overlay.Box("Box", UiRect.Centered(640, 360, 600, 430)).GameObject;
        overlay.Text(box, "Title", new UiRect(0, 22, 600, 40), "Log in to play with friends", 32, TextAlign.Center);
        overlay.Text(box, "PerServer", new UiRect(0, 60, 600, 22), "Your diamonds and items are kept on this server", 18, TextAlign.Center, new Rgba(200, 204, 220));
        overlay.Text(box, "AccountLabel", new UiRect(40, 84, 520, 28), "Account");
        // The submit handler names Password before it is assigned; that works because it runs only
        // on a later submit, when the constructor has filled the property.
        Account = overlay.Add<TextField>(box, "Account", new UiRect(40, 114, 520, 48), f =>
        {
            f.Placeholder = "name";
            f.MaxLength = 256; // 64 text elements, which may be four units each
            // Enter logs in; with the password still empty it goes there first.
            f.OnSubmit = () => { if (Password!.Text.Length == 0) Password.Focus(); else LogInClicked(); };
        });
        overlay.Text(box, "PasswordLabel", new UiRect(40, 174, 520, 28), "Password");
        Password = overlay.Add<TextField>(box, "Password", new UiRect(40, 204, 520, 48), f =>
        {
            f.Password = true;
            f.MaxLength = 128;
            f.OnSubmit = LogInClicked;
        });
        Problem = overlay.Text(box, "Problem", new UiRect(40, 262, 520, 56), "", 22, TextAlign.Center, ServiceOverlay.Problem);
        LogIn = overlay.Action(box, "LogIn", new UiRect(40, 330, 160, 64), "Log in", LogInClicked, ServiceOverlay.Confirm, Key.Enter);
        Create = overlay.Action(box, "CreateAccount", new UiRect(215, 330, 200, 64), "Create account", CreateClicked, ServiceOverlay.Neutral);
        Cancel = overlay.Action(box, "Cancel", new UiRect(430, 330, 130, 64), "Cancel", CancelClicked, ServiceOverlay.Dismiss, Key.Escape, Key.PadEast);
        Account.Focus();
    }

    public TextField Account { get; }
    public TextField Password { get; }
    public Label Problem { get; }
    public Button LogIn { get; }
    public Button Create { get; }
    public Button Cancel { get; }
    public bool IsOpen => _overlay.IsOpen;

    /// <summary>A request is on its way: the buttons wait for it, except Cancel.</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// Null when no overlay was opened; none of the three callbacks will then run.
    /// </summary>
    public static LoginDialog? TryOpen(GameEngine engine, Action<string, string> logIn, Action<string, string> create, Action cancel) =>
        ServiceOverlay.TryOpen(engine, Name) is { } o ? new LoginDialog(o, logIn, create, cancel) : null;

    /// <summary>
    /// Called by the owner, since Submit does not set Busy itself: until this runs, another press
    /// would hand over the same input again.
    /// </summary>
    public void SetBusy(string message)
    {
        Busy = true;
        LogIn.Interactable = Create.Interactable = false;
        Problem.Text = message;
        // White marks progress; the label is shared with ShowProblem, which puts the error colour
        // back.
        Problem.Color = Rgba.White;
    }

    /// <summary>Shows what went wrong and lets the player try again.</summary>
    public void ShowProblem(string message)
    {
        Busy = false;
        LogIn.Interactable = Create.Interactable = true;
        Problem.Text = message;
        Problem.Color = ServiceOverlay.Problem;
    }

    /// <summary>
    /// Closes without running the cancel callback, so the owner can use it after a successful
    /// login.
    /// </summary>
    public void Close() => _overlay.Close();

    private void LogInClicked() => Submit(_logIn);
    private void CreateClicked() => Submit(_create);

    private void Submit(Action<string, string> action)
    {
        // Enter in the password field gets here without the button, so disabling the buttons alone
        // would not stop a second request.
        if (Busy || !IsOpen) return;
        // Only the name is trimmed; spaces in a password count. A name of three blanks becomes
        // empty and is turned down below, with the focus put on Account. If just the password is
        // missing, the focus goes there.
        string name = Account.Text.Trim();
        if (name.Length == 0 || Password.Text.Length == 0)
        {
            ShowProblem("Enter your account name and password.");
            (name.Length == 0 ? Account : Password).Focus();
            return;
        }
        action(name, Password.Text);
    }

    private void CancelClicked()
    {
        // Busy is not checked, so the player can leave while a request is under way; the owner
        // must expect a reply after the cancel.
        if (!IsOpen) return;
        // Closed first, so IsOpen is already false when the callback runs.
        Close();
        _cancel();
    }
}
