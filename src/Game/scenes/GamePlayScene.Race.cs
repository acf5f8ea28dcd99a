/*
 * Sets up the markers drawn along a run: a pool of friends' flags each time and, when a race is
 * on, the rival's flag and ghost. BuildRace creates the objects and hands them to RunMarks and
 * Ghost, which hold the references from then on. NewFlag makes each flag as a pole in the world
 * plus a label on the canvas.
 */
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
        // Looks the corridor up in the scene, so the corridor must be built before this.
        marks.Corridor = E.FindFirst<CorridorScroll>();
        marks.Race = race;
        // A fixed pool, made blank and hidden, with one slot for each friend's flag that can show.
        var friends = new RunMarks.Flag[RunMarks.FriendFlagsShown];
        for (int i = 0; i < friends.Length; i++)
            friends[i] = NewFlag(canvas, $"FriendFlag{i + 1}", FriendFlagScale, new Rgba(120, 200, 255, 220), "", 20);
        marks.FriendFlags = friends;
        parts.Marks = marks;
        // Without a race RaceFlag and parts.Ghost stay unset, so their readers must allow for
        // null.
        if (race is null) return;

        var name = race.Target.Name;
        marks.RaceFlag = NewFlag(canvas, "RaceFlag", 1, Rgba.White, $"{name} {Text.Count(race.Distance)}", 24);
        var o = E.CreateObject("Ghost");
        o.Transform.Position = new Vector3(Layout.PlayerX, Layout.FloorRest, 0);
        var look = o.AddComponent<SpriteRenderer>();
        // In front of the runner, so it shows where the two run in one lane.
        look.Color = new Rgba(255, 255, 255, 110);
        look.Order = 11;
        var ghost = o.AddComponent<Ghost>();
        ghost.Track = race.Track;
        ghost.Look = look;
        ghost.NameLabel = Label(canvas, "GhostName", new UiRect(0, 0, 240, 30), name, 22, TextAlign.Center, new Rgba(255, 255, 255, 200));
        parts.Ghost = ghost;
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
