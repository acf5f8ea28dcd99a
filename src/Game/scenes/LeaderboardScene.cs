/*
 * Builds the leaderboard screen in code. Register adds Build to the engine's scenes under the
 * leaderboard name, and Build sets up the camera, a backdrop and a card holding the list.
 * LeaderboardView.Build makes the list and returns its LeaderboardMenu, whose methods the Back and
 * Share buttons call, so the list has to exist before the buttons. The toast edge is worked out
 * last, from the card's and Back's positions.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.State;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>The leaderboard screen: the list, share and back.</summary>
public static class LeaderboardScene
{
    public sealed class Parts
    {
        public LeaderboardView.Parts List { get; set; } = null!;
        public Button Share { get; set; } = null!;
        public Button Back { get; set; } = null!;
    }

    public static void Register(GameEngine engine) => engine.Scenes.Add(SceneNames.Leaderboard, BuiltIn(Build));

    private static Parts Build()
    {
        var parts = new Parts();
        MainCamera();
        var backdrop = SpriteOf(ContentNames.Backdrops[4]);
        // Scales the art to the view's height of 9 world units: a backdrop 12 units high gets
        // 0.75. With no sprite the scale stays 1, which avoids reading a height from null.
        float scale = backdrop is null ? 1 : 9f / backdrop.WorldHeight;
        SceneKit.Sprite("Backdrop", ContentNames.Backdrops[4], new Vector3(0, Layout.CameraY, 0), -100, new Vector3(scale, scale, 1));

        var canvas = Canvas("Leaderboard", 0);
        // Below the persistent balance, which draws over this screen's own canvas.
        var card = Panel(canvas, "Card", new UiRect(190, 80, 900, 630), Palette.PanelDark);
        card.Border = Palette.Gold;
        Label(card.GameObject, "Title", new UiRect(0, 8, 900, 60), "Leaderboard", 50, TextAlign.Center, Palette.Gold);
        parts.List = LeaderboardView.Build(card.GameObject, new UiRect(30, 72, 840, 460), watch: true);
        var menu = parts.List.Menu;
        parts.Back = Button(card.GameObject, "Back", new UiRect(30, 546, 240, 68), "Back", menu.Back, Palette.Purple, ContentNames.IconHome, Key.Escape, Key.B, Key.PadEast);
        parts.Share = Button(card.GameObject, "Share", new UiRect(630, 546, 240, 68), "Share", menu.Share, Palette.Blue, ContentNames.IconTrophy, Key.F);
        // Toasts (a failed query, say) sit above Back and Share, never over them.
        E.Toasts.BottomEdge = card.Rect.Y + parts.Back.Rect.Y - 8;
        return parts;
    }
}
