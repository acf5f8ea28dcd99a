/*
 * Builds a modal dialog on a ServiceOverlay that shows a link with its title and description and
 * reports the player's choice through callbacks. TryOpen creates the overlay and the widgets
 * together, so a dialog exists only if no other service overlay was up. Cancel and Host for
 * friends close the dialog before their callback runs. Share leaves it open, so whoever opened it
 * can call SetBusy while the post is under way and Close afterwards.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Game.Platform;

/// <summary>Shows the link about to be shared and asks the player to confirm it.</summary>
internal sealed class ShareDialog
{
    public const string Name = "SocialShareDialog";

    private readonly ServiceOverlay _overlay;
    private readonly Action _share, _cancel;

    /// <summary>What the dialog says when the link opens on this computer only.</summary>
    public const string OnlyHere = "This link opens only on this computer. To share with friends, host for them first.";

    private ShareDialog(ServiceOverlay overlay, Uri link, string title, string description, int? distance, Action? host, Action share, Action cancel)
    {
        _overlay = overlay;
        _share = share;
        _cancel = cancel;
        var box = overlay.Box("Box", UiRect.Centered(640, 360, 700, 500)).GameObject;
        Heading = overlay.Text(box, "Heading", new UiRect(0, 22, 700, 40), distance is { } d ? $"Share your best, {Text.Count(d)}?" : "Share this link?", 32, TextAlign.Center);
        // The settings' texts are of any length: they wrap inside the dialog.
        ContentTitle = overlay.Text(box, "ContentTitle", new UiRect(40, 76, 620, 70), title, 28);
        Description = overlay.Text(box, "Description", new UiRect(40, 150, 620, 96), description, 22, colour: new Rgba(210, 214, 230));
        Link = overlay.Text(box, "Link", new UiRect(40, 250, 620, 30), link.AbsoluteUri, 20, colour: new Rgba(140, 190, 255));
        Note = overlay.Text(box, "OnlyHere", new UiRect(40, 284, 620, 56), host is null ? "" : OnlyHere, 20, colour: new Rgba(255, 214, 120));
        ContentTitle.Wrap = Description.Wrap = Link.Wrap = Note.Wrap = true;
        Problem = overlay.Text(box, "Problem", new UiRect(40, 344, 620, 40), "", 22, TextAlign.Center, ServiceOverlay.Problem);
        // Button places within the 700-wide box: two buttons of 180 at 160 and 360 leave 160 free
        // on each side; with the host button between them, 50, 250 and 470 leave margins of 50 and
        // gaps of 20.
        float x = host is null ? 160 : 50;
        Share = overlay.Action(box, "Share", new UiRect(x, 402, 180, 64), "Share", ShareClicked, ServiceOverlay.Confirm, Key.Enter);
        if (host is not null)
            HostForFriends = overlay.Action(box, "HostForFriends", new UiRect(250, 402, 200, 64), "Host for friends", () => { if (IsOpen) { Close(); host(); } }, ServiceOverlay.Confirm);
        Cancel = overlay.Action(box, "Cancel", new UiRect(host is null ? 360 : 470, 402, 180, 64), "Cancel", CancelClicked, ServiceOverlay.Dismiss, Key.Escape, Key.PadEast);
    }

    /// <summary>The Host for friends control, on this computer only.</summary>
    public Button? HostForFriends { get; }

    public Label Note { get; }

    /// <summary>The question, with the distance shared when there is one.</summary>
    public Label Heading { get; }

    public Label ContentTitle { get; }
    public Label Description { get; }
    public Label Link { get; }
    public Button Share { get; }
    public Button Cancel { get; }
    public Label Problem { get; }
    public bool IsOpen => _overlay.IsOpen;

    /// <summary>
    /// Null when another service's overlay is already up; none of the callbacks will run then. A
    /// non-null host both adds the hosting button and shows the OnlyHere note.
    /// </summary>
    public static ShareDialog? TryOpen(GameEngine engine, Uri link, string title, string description, int? distance, Action? host, Action share, Action cancel) =>
        ServiceOverlay.TryOpen(engine, Name) is { } o ? new ShareDialog(o, link, title, description, distance, host, share, cancel) : null;

    public void SetBusy()
    {
        // Once asked, the post cannot be called back: the answer is awaited.
        Share.Interactable = Cancel.Interactable = false;
        if (HostForFriends is not null) HostForFriends.Interactable = false;
        // The label for problems doubles as the progress line. It was built in the problem colour,
        // hence the switch to white; a caller that shows an error here later has to set the colour
        // again.
        Problem.Text = "Sharing…";
        Problem.Color = Rgba.White;
    }

    public void Close() => _overlay.Close();

    private void ShareClicked()
    {
        // After SetBusy the button is not interactable, so a second click cannot post twice.
        if (!IsOpen || !Share.Interactable) return;
        _share();
    }

    private void CancelClicked()
    {
        if (!IsOpen) return;
        // Closed first, so the callback finds IsOpen false and a repeated click stops at the check
        // above.
        Close();
        _cancel();
    }
}
