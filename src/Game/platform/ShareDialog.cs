/*
 * Builds a modal box on a ServiceOverlay that shows a link with its title and description, and
 * passes the player's choice to one of two callbacks. TryOpen is the way in, since the constructor
 * needs an overlay that is already up. Sharing leaves the dialog open, so the caller can show
 * progress with SetBusy and end it with Close, while cancelling closes the dialog itself.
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

    private ShareDialog(ServiceOverlay overlay, Uri link, string title, string description, Action share, Action cancel)
    {
        _overlay = overlay;
        _share = share;
        _cancel = cancel;
        var box = overlay.Box("Box", UiRect.Centered(640, 360, 700, 440)).GameObject;
        overlay.Text(box, "Heading", new UiRect(0, 22, 700, 40), "Share this link?", 32, TextAlign.Center);
        // The settings' texts are of any length: they wrap inside the dialog.
        ContentTitle = overlay.Text(box, "ContentTitle", new UiRect(40, 76, 620, 70), title, 28);
        Description = overlay.Text(box, "Description", new UiRect(40, 150, 620, 96), description, 22, colour: new Rgba(210, 214, 230));
        Link = overlay.Text(box, "Link", new UiRect(40, 250, 620, 30), link.AbsoluteUri, 20, colour: new Rgba(140, 190, 255));
        ContentTitle.Wrap = Description.Wrap = Link.Wrap = true;
        Problem = overlay.Text(box, "Problem", new UiRect(40, 284, 620, 40), "", 22, TextAlign.Center, ServiceOverlay.Problem);
        Share = overlay.Action(box, "Share", new UiRect(160, 342, 180, 64), "Share", ShareClicked, ServiceOverlay.Confirm, Key.Enter);
        Cancel = overlay.Action(box, "Cancel", new UiRect(360, 342, 180, 64), "Cancel", CancelClicked, ServiceOverlay.Dismiss, Key.Escape, Key.PadEast);
    }

    public Label ContentTitle { get; }
    public Label Description { get; }
    public Label Link { get; }
    public Button Share { get; }
    public Button Cancel { get; }
    public Label Problem { get; }
    public bool IsOpen => _overlay.IsOpen;

    /// <summary>
    /// Returns null, with neither callback run, when another service's overlay is already up; the
    /// caller has to handle that case.
    /// </summary>
    public static ShareDialog? TryOpen(GameEngine engine, Uri link, string title, string description, Action share, Action cancel) =>
        ServiceOverlay.TryOpen(engine, Name) is { } o ? new ShareDialog(o, link, title, description, share, cancel) : null;

    public void SetBusy()
    {
        // Once asked, the post cannot be called back: the answer is awaited.
        Share.Interactable = Cancel.Interactable = false;
        // The error label doubles as the progress line, so its colour is switched from the problem
        // tint to white.
        Problem.Text = "Sharing…";
        Problem.Color = Rgba.White;
    }

    public void Close() => _overlay.Close();

    /// <summary>
    /// Only reports the choice: the dialog stays up, and SetBusy turns Interactable off so that a
    /// second press stops at this check.
    /// </summary>
    private void ShareClicked()
    {
        if (!IsOpen || !Share.Interactable) return;
        _share();
    }

    private void CancelClicked()
    {
        if (!IsOpen) return;
        // Closed before the callback, so IsOpen is already false and the overlay no longer holds
        // the UI's modal slot when _cancel runs.
        Close();
        _cancel();
    }
}
