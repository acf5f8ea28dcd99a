/*
 * Builds the menu's ranking panel, its settings panel and the question asked before saved data is
 * wiped. Build calls BuildRanking and then BuildSettings once the shop, audio settings, wipe
 * component and menu bar are in Parts, because the buttons made here are wired straight to them.
 * Each panel is a full-screen dim holding a card, built whole and left inactive, so that opening
 * and closing just switches the dim. The settings panel and the question are switched by handlers
 * set here, while the ranking goes through ShopKeeper.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.State;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    public sealed partial class Parts
    {
        /// <summary>
        /// Holds the full-screen dim, not the card on it. PanelOpen reads its ActiveSelf, so it
        /// must be set before the scene's Parts are used.
        /// </summary>
        public GameObject RankingPanel { get; set; } = null!;
        public GameObject SettingsPanel { get; set; } = null!;
        /// <summary>
        /// Not checked by PanelOpen, which still answers true during the question because the
        /// settings panel stays active beneath it.
        /// </summary>
        public GameObject ConfirmWipe { get; set; } = null!;
        public Button CloseRanking { get; set; } = null!;
        public Button CloseSettings { get; set; } = null!;
        public Button SoundToggle { get; set; } = null!;
        public Button MusicToggle { get; set; } = null!;
        public Button LayoutToggle { get; set; } = null!;
        public Button ShowLessons { get; set; } = null!;
        public Button DeleteData { get; set; } = null!;
        public Button ConfirmDelete { get; set; } = null!;
        public Button CancelDelete { get; set; } = null!;
        public LeaderboardView.Parts Ranking { get; set; } = null!;
    }

    /// <summary>
    /// Centred across the 1280-wide screen (340 + 600 + 340). Rects of the card's children count
    /// from its corner, so ShowLessonsRect at (40, 334) lands at (380, 354) on screen.
    /// </summary>
    public static readonly UiRect SettingsCard = new(340, 20, 600, 620);

    /// <summary>"Show the lessons again", on the settings card.</summary>
    public static readonly UiRect ShowLessonsRect = new(40, 334, 270, 42);

    public const string NoSoundDevice = "no sound device";

    public const string ShowLessonsText = "Show the lessons again", LessonsComeBackText = "Lessons in the next run";

    /// <summary>
    /// Needs parts.Shop, whose OpenRanking and CloseRanking are the click handlers of the Ranking
    /// and Back buttons.
    /// </summary>
    private static void BuildRanking(Parts parts, GameObject overlay)
    {
        var shop = parts.Shop;
        var dim = Panel(overlay, "RankingPanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        // The dim reaches the screen's edges, where rounded corners would leave gaps.
        dim.CornerRadius = 0;
        var card = Panel(dim.GameObject, "RankingCard", new UiRect(290, 20, 700, 620), Palette.PanelDark);
        card.Border = Palette.Gold;
        Label(card.GameObject, "Title", new UiRect(0, 14, 700, 60), "Ranking", 48, TextAlign.Center, Palette.Gold);
        // The list ends at 80 + 440 = 520, leaving 16 above the Back button.
        parts.Ranking = LeaderboardView.Build(card.GameObject, new UiRect(24, 80, 652, 440));
        parts.CloseRanking = Button(card.GameObject, "Back", new UiRect(230, 536, 240, 64), "Back", shop.CloseRanking, Palette.Purple, null, Key.Escape, Key.PadEast);
        dim.GameObject.SetActive(false);
        parts.RankingPanel = dim.GameObject;
        // ShopKeeper needs its own reference, since its methods handle opening and closing; Parts
        // keeps one for PanelOpen.
        shop.RankingPanel = dim.GameObject;
    }

    /// <summary>
    /// Rows start at 90, 190 and 290 and are 84 high, so 16 is left between them; the server row
    /// follows at 390. Moving one row means checking those below, as the last buttons end at 614 on
    /// a card 620 high.
    /// </summary>
    private static void BuildSettings(Parts parts, GameObject overlay)
    {
        var dim = Panel(overlay, "SettingsPanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        dim.CornerRadius = 0;
        var card = Panel(dim.GameObject, "SettingsCard", SettingsCard, Palette.PanelDark);
        card.Border = Palette.Gold;
        var c = card.GameObject;
        Label(c, "Title", new UiRect(0, 14, SettingsCard.Width, 60), "Settings", 48, TextAlign.Center, Palette.Gold);

        var effects = parts.Effects;
        // The row's two indicators go to the settings component as sound (on) and sound2 (off), so
        // it can switch them along with the setting.
        parts.SoundToggle = SettingRow(c, "Sound", 90, "Sound effects", effects.soundeffects,
            ContentNames.IconSound, ContentNames.IconSoundOff, out var soundOn, out var soundOff);
        (effects.sound, effects.sound2) = (soundOn, soundOff);

        var music = parts.Music;
        parts.MusicToggle = SettingRow(c, "Music", 190, "Music", music.soundchangings,
            ContentNames.IconMusic, ContentNames.IconMusicOff, out var musicOn, out var musicOff);
        (music.sound, music.sound2) = (musicOn, musicOff);

        var layouts = parts.Layouts;
        // Only 40 high, unlike the other captions, to leave room below for the lessons button at
        // 334.
        Label(c, "ControlsCaption", new UiRect(40, 290, 260, 40), "Controls", 30, TextAlign.Left, Palette.Text);
        parts.ShowLessons = Button(c, "ShowLessons", ShowLessonsRect, ShowLessonsText, null, Palette.Grey);
        // Said on the button itself: a toast here would cover the card's controls.
        parts.ShowLessons.OnClick = () =>
        {
            E.Store.SetInt(SaveKeys.Lessons, 0);
            parts.ShowLessons.Text = LessonsComeBackText;
        };
        parts.ShowLessons.FontSize = 20;
        parts.LayoutToggle = Button(c, "Controls", new UiRect(330, 290, 230, 84), "", layouts.SwitchLayout, Palette.Blue);
        var screen = Panel(parts.LayoutToggle.GameObject, "Preview", new UiRect(38, 8, 154, 68), new Rgba(16, 14, 36), covers: false);
        screen.CornerRadius = 6;
        screen.Border = new Rgba(150, 160, 200);
        var left = new UiRect(8, 26, 36, 36);
        var right = new UiRect(110, 26, 36, 36);
        // Layout 1: knife on the left, flip on the right; layout 2 the other way round.
        layouts.knife1setting = Image(screen.GameObject, "Knife1", left, ContentNames.IconKnife).GameObject;
        // Each place holds two images, so the pairs must not be active together. None is hidden
        // here; ControlLayout receives all four.
        layouts.upsidedown1settings = Image(screen.GameObject, "Flip1", right, ContentNames.IconFlip).GameObject;
        layouts.knife22setting = Image(screen.GameObject, "Knife2", right, ContentNames.IconKnife).GameObject;
        layouts.upsidedown22settings = Image(screen.GameObject, "Flip2", left, ContentNames.IconFlip).GameObject;

        // The wipe is labelled and asks first: nothing bought should be lost to a stray click.
        BuildServer(parts, c, 390, overlay);
        // Has no handler yet: it needs the question panel and warning label made further down.
        parts.DeleteData = Button(c, "DeleteData", new UiRect(40, 486, 520, 60), "Delete all saved data", null, Palette.Red, ContentNames.IconClose);
        // Build sets the click handler later, once BuildAccount has made the account panel.
        parts.OpenAccount = Button(c, "Account", new UiRect(40, 554, 250, 60), "Account", null, Palette.Blue);
        parts.CloseSettings = Button(c, "Back", new UiRect(310, 554, 250, 60), "Back", () => dim.GameObject.SetActive(false), Palette.Purple,
            null, Key.Escape, Key.PadEast);
        // Shows the dim directly, without ShopKeeper, so the main-menu groups stay active behind
        // it.
        parts.OpenSettings.OnClick = () => dim.GameObject.SetActive(true);

        // A child of the overlay rather than of the settings panel, so cancelling returns to
        // settings as they were.
        var confirm = Panel(overlay, "ConfirmWipe", new UiRect(0, 0, 1280, 720), Palette.Dim);
        confirm.CornerRadius = 0;
        // Fully opaque, so the settings card does not show through the question.
        var box = Panel(confirm.GameObject, "Card", new UiRect(340, 200, 600, 320), Palette.PanelDark.WithAlpha(255));
        box.Border = Palette.Red;
        Label(box.GameObject, "Question", new UiRect(0, 24, 600, 60), "Delete all saved data?", 40, TextAlign.Center, Palette.Text);
        // The text for zero is only a starting value; DeleteData replaces it on each click.
        var warning = Label(box.GameObject, "Warning", new UiRect(30, 84, 540, 116), WipeWarning(0), 22,
            TextAlign.Center, new Rgba(255, 190, 180));
        // Cancel first: the pad's selection starts on it, so a quick double press loses nothing.
        parts.CancelDelete = Button(box.GameObject, "Cancel", new UiRect(310, 210, 250, 76), "Cancel", () => confirm.GameObject.SetActive(false), Palette.Grey,
            null, Key.Escape, Key.PadEast);
        // Closes the question, wipes, then reports, so the toast appears only if WipeAllData
        // returns normally. The settings panel is left open.
        parts.ConfirmDelete = Button(box.GameObject, "Delete", new UiRect(40, 210, 250, 76), "Delete", () =>
        {
            confirm.GameObject.SetActive(false);
            parts.Hidden.WipeAllData();
            E.Toasts.Show("All saved data deleted", ToastPosition.Bottom, 2);
        }, Palette.Red);
        parts.DeleteData.OnClick = () =>
        {
            // What waits for the server goes with the wipe: the question says so.
            warning.Text = WipeWarning(GameHost.HasEngine ? GameHost.Progress.Outbox.Waiting.Count : 0);
            // Shown after the text is set, so the player reads the count as it stands at this
            // click, not an earlier one.
            confirm.GameObject.SetActive(true);
        };
        confirm.GameObject.SetActive(false);
        parts.ConfirmWipe = confirm.GameObject;

        dim.GameObject.SetActive(false);
        parts.SettingsPanel = dim.GameObject;
    }

    /// <summary>The wipe's warning, naming the changes not yet sent to the server that it loses.</summary>
    internal static string WipeWarning(int unsent) =>
        "This computer's diamonds, purchases, high\nscore and settings go, and you are logged\nout. Your account's progress stays on its\n" + unsent switch
        {
            0 => "server.",
            1 => "server, but 1 change not yet sent is lost.",
            _ => $"server, but {unsent:N0} changes not yet sent are lost.",
        };

    /// <summary>A caption and a toggle button whose two indicators say on or off.</summary>
    private static Button SettingRow(GameObject card, string name, float y, string caption, Action toggle, string onIcon, string offIcon,
        out GameObject on, out GameObject off)
    {
        // With no sound device the toggle still keeps the setting, and says why nothing is heard.
        bool silent = !E.Audio.HasDevice;
        // Without a device the caption shrinks to make room for the note. For y = 90 it spans 94
        // to 140 and the note 140 to 168, both within the toggle's 90 to 174.
        Label(card, name + "Caption", silent ? new UiRect(40, y + 4, 260, 46) : new UiRect(40, y, 260, 84), caption, 30, TextAlign.Left, Palette.Text);
        if (silent) Label(card, name + "NoDevice", new UiRect(40, y + 50, 260, 28), NoSoundDevice, 20, TextAlign.Left, new Rgba(200, 200, 230));
        var b = Button(card, name, new UiRect(330, y, 230, 84), "", toggle, Palette.Blue);
        on = Indicator(b.GameObject, "On", onIcon, "On", Palette.Green);
        off = Indicator(b.GameObject, "Off", offIcon, "Off", Palette.Grey);
        // Both indicators fill the same place, so one must be hidden. A new row reads On until the
        // settings component changes it.
        off.SetActive(false);
        return b;
    }

    /// <summary>
    /// Inset 8 on each side of the 230 by 84 toggle. Returning the panel lets one SetActive call
    /// hide colour, icon and word together.
    /// </summary>
    private static GameObject Indicator(GameObject button, string name, string icon, string text, Rgba colour)
    {
        var p = Panel(button, name, new UiRect(8, 8, 214, 68), colour, covers: false);
        Image(p.GameObject, "Icon", new UiRect(20, 8, 52, 52), icon);
        Label(p.GameObject, "State", new UiRect(90, 0, 110, 68), text, 34, TextAlign.Left, Palette.Text);
        return p.GameObject;
    }
}
