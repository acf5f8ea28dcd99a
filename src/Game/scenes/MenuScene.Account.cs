/*
 * Builds the menu's panel for changing the password. BuildAccount lays a dimmed card over the
 * menu, hangs an AccountPanel on the dim object and gives that panel its two password fields and
 * status line. The buttons and the fields' submit actions call into the panel, which does the
 * work. The tree is left inactive, so nothing shows until the dim object is switched on.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;
using Flipside.Game.Settings;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    public sealed partial class Parts
    {
        public AccountPanel Account { get; set; } = null!;
        public Button OpenAccount { get; set; } = null!;
        public TextField CurrentPassword { get; set; } = null!;
        public TextField NewPassword { get; set; } = null!;
        public Button ChangePassword { get; set; } = null!;
        public Button CloseAccount { get; set; } = null!;
    }

    public static readonly UiRect AccountCard = new(340, 120, 600, 460);

    private static void BuildAccount(Parts parts, GameObject overlay)
    {
        var (dim, c) = DimmedCard(overlay, "Account", AccountCard);
        var panel = dim.AddComponent<AccountPanel>();
        float w = AccountCard.Width;
        Label(c, "CurrentCaption", new UiRect(40, 90, w - 80, 32), "Current password", 24, TextAlign.Left, Palette.Text);
        parts.CurrentPassword = panel._current = Field(c, "Current", new UiRect(40, 124, w - 80, 52));
        Label(c, "NewCaption", new UiRect(40, 186, w - 80, 32), $"New password ({AccountPanel.MinLength} to {AccountPanel.MaxLength} characters)", 24, TextAlign.Left, Palette.Text);
        parts.NewPassword = panel._chosen = Field(c, "New", new UiRect(40, 220, w - 80, 52));
        // Submitting the new password does the same as the Change password button, while
        // submitting the current one only moves the focus on, so a change starts from the second
        // field or the button.
        panel._chosen.OnSubmit = panel.Change;
        panel._current.OnSubmit = () => panel._chosen.Focus();
        panel._status = Label(c, "Status", new UiRect(40, 282, w - 80, 34), "", 22, TextAlign.Center, Palette.Text);
        panel._status.Wrap = true;
        parts.ChangePassword = Button(c, "Change", new UiRect(40, 370, 250, 64), "Change password", panel.Change, Palette.Green);
        parts.ChangePassword.FontSize = 22;
        parts.CloseAccount = Button(c, "Back", new UiRect(310, 370, 250, 64), "Back", panel.Close, Palette.Purple, null, Key.Escape, Key.PadEast);
        dim.SetActive(false);
        parts.Account = panel;
    }

    /// <summary>
    /// Marks the text as a password and caps it at AccountPanel.MaxLength, the upper limit named in
    /// the caption. MinLength is not applied here, so a shorter entry can still reach the panel.
    /// </summary>
    private static TextField Field(GameObject parent, string name, UiRect rect)
    {
        var f = E.CreateObject(name, parent.Transform).AddComponent<TextField>();
        f.Rect = rect;
        f.Password = true;
        f.MaxLength = AccountPanel.MaxLength;
        return f;
    }
}
