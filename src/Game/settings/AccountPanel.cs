/*
 * Lets a logged-in player replace their password from a settings card. Open shows the card with
 * both fields emptied, and Change checks the login and the typed text before handing both
 * passwords to the social SDK. The answer comes back through a callback that writes the outcome to
 * the status label, and Close hides the card without cancelling a request under way.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Social;

namespace Flipside.Game.Settings;

/// <summary>Settings → Account: the logged-in player changes their password (their other logins end).</summary>
public sealed class AccountPanel : Behaviour
{
    /// <summary>Passwords are this many characters at least and at most (as the server has them).</summary>
    public const int MinLength = 6, MaxLength = 128;

    public TextField? _current;
    public TextField? _chosen;
    public Label? _status;

    /// <summary>
    /// True from sending a request until its callback runs, so a second press or Enter meanwhile
    /// sends nothing.
    /// </summary>
    private bool _asking;

    private static ISocialSdk FB => GameHost.Social;

    public void Open()
    {
        GameObject.SetActive(true);
        bool loggedIn = FacebookAndPlayFabManager.HasInstance && FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook;
        Say(loggedIn ? "" : "Log in to change your password");
        if (_current is not null) _current.Text = "";
        if (_chosen is not null) _chosen.Text = "";
        if (loggedIn) _current?.Focus();
    }

    public void Close()
    {
        // Focus is dropped only when one of this panel's own fields holds it; another control's
        // focus stays.
        if (Engine.Ui.Focused is TextField f && (f == _current || f == _chosen)) Engine.Ui.Focused = null;
        GameObject.SetActive(false);
    }

    /// <summary>The Change password control, and Enter in the new password's field.</summary>
    public void Change()
    {
        if (_current is null || _chosen is null || _asking) return;
        // Checked again here because the login can end after Open looked at it.
        if (!FacebookAndPlayFabManager.HasInstance || !FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook)
        {
            Say("Log in to change your password");
            return;
        }
        if (_current.Text.Length == 0)
        {
            Say("Type your current password");
            _current.Focus();
            return;
        }
        // Both bounds are allowed: 6 and 128 characters pass, 5 and 129 are refused.
        if (_chosen.Text.Length is < MinLength or > MaxLength)
        {
            Say($"The new password must be {MinLength} to {MaxLength} characters");
            _chosen.Focus();
            return;
        }
        _asking = true;
        Say("Changing your password…");
        FB.ChangePassword(_current.Text, _chosen.Text, result =>
        {
            _asking = false;
            // The reply may arrive after the panel is destroyed, when its fields must not be
            // touched.
            if (!this.Exists()) return;
            if (string.IsNullOrEmpty(result.Error))
            {
                Engine.Log.Info("Account: password changed");
                _current.Text = _chosen.Text = "";
                Say("Your password is changed");
                return;
            }
            // A missing or non-string code becomes null and falls to the general message below.
            var code = result.ResultDictionary.TryGetValue("error", out var e) ? e as string : null;
            Engine.Log.Error($"Account: the password was not changed: {result.Error}");
            Say(code switch
            {
                "InvalidParams" => "Your current password is not right",
                "TooManyRequests" or "Throttled" => "Too many tries; wait a minute and try again",
                _ => "Could not change your password: " + result.Error,
            });
        });
    }

    private void Say(string text)
    {
        if (_status is not null) _status.Text = text;
    }
}
