using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Scenes;

namespace Flipside.Game.Race;

/// <summary>
/// The raced runner, half transparent in their character with their name above it, where
/// their run had its runner at the same game time. It only draws: no collider, no body, no
/// random draw, and nothing of the run reads it.
/// </summary>
public sealed class Ghost : Behaviour
{
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private double _start;

    public GhostTrack? Track { get; set; }

    public SpriteRenderer? Look { get; set; }

    /// <summary>The name above the ghost, on the run's marks canvas.</summary>
    public Label? NameLabel { get; set; }

    // The run's game time counts from its scene's build, as the raced run's track does.
    public override void OnCreated() => _start = Engine.Time.GameTime;

    public override void OnLateUpdate()
    {
        if (Track is null || Look is null) return;
        double t = Engine.Time.GameTime - _start;
        bool there = t <= Track.End;
        Look.Enabled = there;
        NameLabel?.GameObject.SetActive(there);
        if (!there) return;
        var (y, flipped, sprite) = Track.At(t);
        Transform.Position = new Vector3(Layout.PlayerX, y, 0);
        Look.FlipY = flipped;
        if (sprite is not null)
        {
            if (!_sprites.TryGetValue(sprite, out var s)) _sprites[sprite] = s = Engine.Resources.Load<Sprite>(sprite);
            if (s is not null) Look.Sprite = s;
        }
        if (NameLabel is not null)
        {
            // Above the head on the floor, below the feet on the ceiling: inside the corridor either way.
            float top = y + (flipped ? -1.2f : 1.2f);
            var at = RunMarks.ToCanvas(Layout.PlayerX, top);
            var r = NameLabel.Rect;
            NameLabel.Rect = r with { X = at.X - r.Width / 2, Y = at.Y - r.Height / 2 };
        }
    }
}
