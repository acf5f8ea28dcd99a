using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Race;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class GamePlayScene
{
    public sealed partial class Parts
    {
        /// <summary>The raced runner; null in an ordinary run.</summary>
        public Ghost? Ghost { get; set; }

        /// <summary>
        /// Set in ordinary runs too, unlike Ghost, but null until BuildRace has run.
        /// </summary>
        public RunMarks Marks { get; set; } = null!;
    }

    /// <summary>The friends' flags are smaller than a race's.</summary>
    private const float FriendFlagScale = 0.6f;

    /// <summary>The ghost and the flags: drawn only, so they are made last and nothing reads them.</summary>
    private static void BuildRace(Parts parts)
    {
        var race = Races.Current;
        var canvas = Canvas("RaceMarks", 5);
        canvas.GetComponent<UiCanvas>()!.Navigable = false;

        var marks = E.CreateObject("Flags").AddComponent<RunMarks>();
        marks.Corridor = E.FindFirst<CorridorScroll>();
        marks.Race = race;
        var friends = new RunMarks.Flag[RunMarks.FriendFlagsShown];
        for (int i = 0; i < friends.Length; i++)
            friends[i] = NewFlag(canvas, $"FriendFlag{i + 1}", FriendFlagScale, new Rgba(120, 200, 255, 220), "", 20);
        marks.FriendFlags = friends;
        parts.Marks = marks;
        if (race is null) return;

        var name = race.Target.Name;
        marks.RaceFlag = NewFlag(canvas, "RaceFlag", 1, Rgba.White, $"{name} {Text.Count(race.Distance)}", 24);
        var o = E.CreateObject("Ghost");
        o.Transform.Position = new Vector3(Layout.PlayerX - Ghost.BehindBy, Layout.FloorRest, 0);
        // Behind the runner and tinted, with a halo of its colour: never taken for the runner.
        var halo = E.CreateObject("GhostHalo", o.Transform);
        halo.Transform.LocalScale = new Vector3(1.14f, 1.14f, 1);
        var outline = halo.AddComponent<SpriteRenderer>();
        outline.Color = Ghost.Colour.WithAlpha(120);
        outline.Order = 8;
        var look = o.AddComponent<SpriteRenderer>();
        look.Color = new Rgba(190, 225, 255, 170);
        look.Order = 9;
        var ghost = o.AddComponent<Ghost>();
        ghost.Track = race.Track;
        ghost.Look = look;
        ghost.Outline = outline;
        // The name on a tag of the ghost's colour.
        var tag = Panel(canvas, "GhostTag", new UiRect(0, 0, 200, 32), Ghost.Colour.WithAlpha(210), covers: false);
        tag.CornerRadius = 8;
        ghost.NameTag = tag;
        ghost.NameLabel = Label(tag.GameObject, "GhostName", new UiRect(0, 0, 200, 32), name, 22, TextAlign.Center, Rgba.White);
        parts.Ghost = ghost;

        // Ahead or behind at the top, and a pass said large in the middle.
        // Under the run's top row (distance, pause, gems), over the corridor.
        var bar = Panel(canvas, "RaceBar", new UiRect(440, 112, 400, 44), new Rgba(10, 14, 30, 200), covers: false);
        bar.Border = Ghost.Colour;
        marks.Bar = Label(bar.GameObject, "RaceLead", new UiRect(0, 0, 400, 44), "", 26, TextAlign.Center, Rgba.White);
        marks.PassedText = Label(canvas, "RacePassed", new UiRect(140, 250, 1000, 110), "", 72, TextAlign.Center, Palette.Gold);
        marks.PassedText.GameObject.SetActive(false);
        // Above the end panel's card: how the race went.
        marks.Result = Label(parts.EndPanel, "RaceResult", new UiRect(290, 40, 700, 50), "", 34, TextAlign.Center, Palette.Gold);
    }

    private static RunMarks.Flag NewFlag(GameObject canvas, string name, float scale, Rgba tint, string text, float size)
    {
        // Pole and label both start hidden and are switched separately: the pole by its renderer,
        // the label by its object. Showing a flag means turning on both.
        var pole = SceneKit.Sprite(name, ContentNames.RaceFlag, new Vector3(20, Layout.FloorTop, 0), order: 8, scale: new Vector3(scale, scale, 1));
        var renderer = pole.GetComponent<SpriteRenderer>()!;
        renderer.Color = tint;
        renderer.Enabled = false;
        var label = Label(canvas, name + "Label", new UiRect(0, 0, 260, size + 8), text, size, TextAlign.Left, tint);
        label.GameObject.SetActive(false);
        return new RunMarks.Flag(renderer, label);
    }
}
