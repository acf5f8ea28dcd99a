using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Social;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>
/// The leaderboard list with its filter, built the same way wherever rows are shown: the
/// leaderboard screen, the shop's ranking panel and the run's leaderboard panel.
/// </summary>
public static class LeaderboardView
{
    public const float RowHeight = 84;

    /// <summary>What the list says while a page is late.</summary>
    public const string LoadingText = "Loading…";

    public static readonly Rgba Golden = new(255, 206, 64), Silver = new(200, 206, 218), Bronze = new(206, 128, 52);
    public static readonly Rgba RankBox = new(70, 76, 100);

    /// <summary>The parts of one list.</summary>
    public sealed record Parts(LeaderboardMenu Menu, ScrollView List, Scrollbar Bar, Slider Filter);

    /// <summary>Builds a list filling <paramref name="rect"/> of <paramref name="parent"/>: filter on top, rows below.</summary>
    /// <param name="watch">Each row gets a Watch control that plays that player's best, and Race (the leaderboard screen).</param>
    public static Parts Build(GameObject parent, UiRect rect, int pageSize = 10, bool watch = false)
    {
        var root = Panel(parent, "Leaderboard", rect, new Rgba(0, 0, 0, 0), covers: false);
        float w = rect.Width;
        Label(root.GameObject, "Friends", new UiRect(w / 2 - 230, 4, 140, 44), "Friends", 28, TextAlign.Right);
        var filter = E.CreateObject("Filter", root.Transform).AddComponent<Slider>();
        filter.Rect = new UiRect(w / 2 - 70, 12, 140, 28);
        filter.Min = 0;
        filter.Max = 1;
        filter.WholeNumbers = true;
        Label(root.GameObject, "Global", new UiRect(w / 2 + 90, 4, 140, 44), "Global", 28);

        var list = E.CreateObject("Rows", root.Transform).AddComponent<ScrollView>();
        list.Rect = new UiRect(0, 60, w - 28, rect.Height - 60);
        list.StackSpacing = 8;
        var bar = E.CreateObject("Scrollbar", root.Transform).AddComponent<Scrollbar>();
        bar.Rect = new UiRect(w - 20, 60, 16, rect.Height - 60);
        list.Link(bar);

        var menu = root.GameObject.AddComponent<LeaderboardMenu>();
        menu._filterSlider = filter;
        menu._leaderboardEntryParent = list.Transform;
        menu._leaderboardScrollbar = bar;
        menu._maxResultsCount = pageSize;
        menu._entryTemplate = RowTemplate(w - 28, watch);
        var hint = Label(root.GameObject, "EmptyHint", new UiRect(0, 60 + RowHeight, w - 28, 60), "No scores here yet: play a run to set one", 28, TextAlign.Center, Palette.Text);
        hint.GameObject.SetActive(false);
        menu._emptyHint = hint.GameObject;
        var loading = Panel(root.GameObject, "Loading", new UiRect(0, 60, w - 28, RowHeight), new Rgba(20, 22, 36, 235), covers: false);
        Label(loading.GameObject, "Text", new UiRect(0, 0, w - 28, RowHeight), LoadingText, 30, TextAlign.Center, Palette.Text);
        loading.GameObject.SetActive(false);
        menu._loadingRow = loading;
        filter.OnValueChanged = _ => menu.OnFilterChanged();
        bar.OnValueChanged = _ => menu.OnScrollbarValueChanged();
        return new Parts(menu, list, bar, filter);
    }

    /// <summary>One row: rank box, picture, name, score, the verified mark, and Watch and Race where asked for.</summary>
    public static Template RowTemplate(float width, bool watch = false) => new("LeaderboardRow", o =>
    {
        var row = o.AddComponent<Panel>();
        row.Rect = new UiRect(0, 0, width, RowHeight);
        row.Color = new Rgba(255, 255, 255, 24);
        row.Covers = false;
        var entry = o.AddComponent<LeaderboardEntry>();
        entry.golden = Golden;
        entry.silver = Silver;
        entry.bronze = Bronze;
        entry.userPositionBox = Image(o, "RankBox", new UiRect(10, 10, 64, 64), null, RankBox);
        entry.userPositionText = Label(entry.userPositionBox.GameObject, "Rank", new UiRect(0, 0, 64, 64), "", 30, TextAlign.Center);
        entry.userPictureImage = Image(o, "Picture", new UiRect(88, 7, 70, 70), ContentNames.IconTrophy, Rgba.White);
        entry.userNameText = Label(o, "Name", new UiRect(172, 0, width - (watch ? 590 : 340), RowHeight), "…", 30);
        entry.userScoreText = Label(o, "Score", new UiRect(width - 170, 0, 156, 60), "0", 32, TextAlign.Right, Palette.Gold);
        // A score the server has re-played from its run's replay.
        entry.verifiedMark = Label(o, "Verified", new UiRect(width - 170, 54, 156, 26), "verified", 18, TextAlign.Right, Palette.Green).GameObject;
        entry.verifiedMark.SetActive(false);
        // On the player's own row: why a best was not verified.
        entry.reasonText = Label(o, "Reason", new UiRect(172, 62, width - 352, 20), "", 16, TextAlign.Left, Palette.Red);
        entry.reasonText.GameObject.SetActive(false);
        if (watch)
        {
            var b = Button(o, "Watch", new UiRect(width - 290, 20, 110, 44), "Watch", entry.Watch, Palette.Purple);
            b.FontSize = 24;
            // Shown on friends' rows and the player's own (LeaderboardMenu decides).
            var race = Button(o, "Race", new UiRect(width - 410, 20, 110, 44), "Race", entry.Race, Palette.Green);
            race.FontSize = 24;
            entry.raceButton = race.GameObject;
        }
    });
}
