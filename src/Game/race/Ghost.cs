using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Scenes;

namespace Flipside.Game.Race;

/// <summary>
/// The raced runner, tinted, haloed and a step behind the player, with their name on a tag,
/// where their run had its runner at the same game time. It only draws: no collider, no body, no
/// random draw, and nothing of the run reads it.
/// </summary>
public sealed class Ghost : Behaviour
{
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private double _start;

    public GhostTrack? Track { get; set; }

    public SpriteRenderer? Look { get; set; }

    /// <summary>The same sprite a little larger behind it, in the ghost's colour.</summary>
    public SpriteRenderer? Outline { get; set; }

    /// <summary>The ghost's colour: its halo, its name tag, the race bar's edge.</summary>
    public static readonly Rgba Colour = new(60, 140, 255);

    /// <summary>How far behind the runner the ghost is drawn, in world units: side by side, not on top.</summary>
    public const float BehindBy = 0.45f;

    /// <summary>The name, on its tag on the run's marks canvas.</summary>
    public Label? NameLabel { get; set; }

    /// <summary>The tag the name sits on; it moves with the ghost.</summary>
    public UiElement? NameTag { get; set; }

    // The run's game time counts from its scene's build, as the raced run's track does.
    public override void OnCreated() => _start = Engine.Time.GameTime;

    public override void OnLateUpdate()
    {
        if (Track is null || Look is null) return;
        double t = Engine.Time.GameTime - _start;
        bool there = t <= Track.End;
        Look.Enabled = there;
        if (Outline is not null) Outline.Enabled = there;
        var tag = NameTag ?? NameLabel;
        tag?.GameObject.SetActive(there);
        if (!there) return;
        var (y, flipped, sprite) = Track.At(t);
        float x = Layout.PlayerX - BehindBy;
        Transform.Position = new Vector3(x, y, 0);
        Look.FlipY = flipped;
        if (sprite is not null)
        {
            if (!_sprites.TryGetValue(sprite, out var s)) _sprites[sprite] = s = Engine.Resources.Load<Sprite>(sprite);
            if (s is not null) Look.Sprite = s;
        }
        if (Outline is not null)
        {
            Outline.Sprite = Look.Sprite;
            Outline.FlipY = flipped;
        }
        if (tag is not null)
        {
            // Always up the screen: over its head on the floor, over the ceiling it runs on
            // (down would put the tag of a ghost above on the runner below).
            float top = y + 1.25f;
            var at = RunMarks.ToCanvas(x, top);
            var r = tag.Rect;
            tag.Rect = r with { X = at.X - r.Width / 2, Y = at.Y - r.Height / 2 };
        }
    }
}
