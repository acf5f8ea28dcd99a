/*
 * Puts a yes-or-no question over the game and hands the choice to a callback as a bool. TryOpen
 * builds the dialog on a service overlay, and both buttons end in Answer, which closes the overlay
 * and then reports. Nothing is imported here; that is left to the callback.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;

namespace Flipside.Game.Platform;

/// <summary>
/// Asks, at the first login of an account that holds nothing on this server, whether this
/// computer's progress should come along.
/// </summary>
internal sealed class ImportDialog
{
    public const string Name = "ProgressImportDialog";

    private readonly ServiceOverlay _overlay;
    private readonly Action<bool> _answer;

    private ImportDialog(ServiceOverlay overlay, string summary, Action<bool> answer)
    {
        _overlay = overlay;
        _answer = answer;
        var box = overlay.Box("Box", UiRect.Centered(640, 360, 700, 400)).GameObject;
        overlay.Text(box, "Heading", new UiRect(0, 22, 700, 40), "Bring this computer's progress?", 32, TextAlign.Center);
        // The summary lands in mid-sentence after "This computer has", so it must be a phrase
        // without its own full stop.
        var text = overlay.Text(box, "Text", new UiRect(40, 80, 620, 200),
            $"Your account holds nothing on this server yet. This computer has {summary}. Bring it along to your account on this server? Progress is kept per server.", 24);
        text.Wrap = true;
        Bring = overlay.Action(box, "Bring", new UiRect(120, 302, 220, 64), "Bring it", () => Answer(true), ServiceOverlay.Confirm, Key.Enter);
        Leave = overlay.Action(box, "Leave", new UiRect(360, 302, 220, 64), "Start afresh", () => Answer(false), ServiceOverlay.Dismiss, Key.Escape, Key.PadEast);
    }

    public Button Bring { get; }
    public Button Leave { get; }
    public bool IsOpen => _overlay.IsOpen;

    /// <summary>
    /// Null when no overlay was opened; the answer callback then never runs.
    /// </summary>
    public static ImportDialog? TryOpen(GameEngine engine, string summary, Action<bool> answer) =>
        ServiceOverlay.TryOpen(engine, Name) is { } o ? new ImportDialog(o, summary, answer) : null;

    private void Answer(bool bring)
    {
        // A press after closing is ignored, so the callback gets one answer at most.
        if (!IsOpen) return;
        _overlay.Close();
        _answer(bring);
    }
}
