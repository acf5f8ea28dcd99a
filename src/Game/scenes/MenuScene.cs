using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Run;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>The menu: title and play. The shop, settings and social panels are built on this.</summary>
public static partial class MenuScene
{
    public const string Name = "mennnnu";

    public sealed partial class Parts
    {
        public scene Navigator = null!;
        public Button Play = null!;
    }

    public static Parts? Last { get; private set; }

    public static void Register(GameEngine engine) => engine.Scenes.Add(Name, _ => Build());

    private static void Build()
    {
        var parts = new Parts();
        Last = parts;
        var camera = E.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, Layout.CameraY, -10);
        camera.AddComponent<Camera>().Background = new Rgba(24, 20, 44);
        var backdrop = SpriteOf(ContentNames.Backdrops[0]);
        float scale = backdrop is null ? 1 : 9f / backdrop.WorldHeight;
        SceneKit.Sprite("Backdrop", ContentNames.Backdrops[0], new Vector3(0, Layout.CameraY, 0), -100, new Vector3(scale, scale, 1));

        var canvas = Canvas("Menu", 0);
        parts.Navigator = canvas.AddComponent<scene>();
        Label(canvas, "Title", new UiRect(0, 120, 1280, 120), "Flipside", 96, TextAlign.Center, Palette.Gold);
        parts.Play = Button(canvas, "Play", new UiRect(490, 330, 300, 96), "Play", parts.Navigator.change, Palette.Green, null, Key.Enter, Key.Space);
        BuildSocial(parts, canvas, SocialPanelRect);
    }

    /// <summary>Where the social panel (name, picture, login, logout, leaderboard) sits.</summary>
    public static readonly UiRect SocialPanelRect = new(24, 24, 420, 150);

    /// <summary>Fills the social panel; built in its own file.</summary>
    static partial void BuildSocial(Parts parts, GameObject canvas, UiRect place);
}
