using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Tests.Physics;

public class InterpolationTests
{
    private static SpriteRenderer Mover(GameEngine e, Vector2 velocity, Transform? parent = null)
    {
        var o = e.CreateObject("mover", parent);
        var body = o.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        body.Velocity = velocity;
        var child = e.CreateObject("look", o.Transform);
        var r = child.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Whole(Texture.FromRgbaBytes(2, 2, new byte[16]));
        return r;
    }

    [Fact]
    public void A_body_is_drawn_between_its_last_two_steps_and_its_physics_position_is_untouched()
    {
        SpriteRenderer? r = null;
        var kit = new TestKit(e => r = Mover(e, new Vector2(-5, 0)));
        // Up to its first step physics has not moved it; from there on it moves.
        kit.Frames(6, 1f / 300);
        var drawn = new List<float>();
        var physics = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            kit.Engine.Frame(1f / 300);
            drawn.Add(r!.DrawnBounds.MinX);
            physics.Add(r.Bounds.MinX);
        }
        // Physics moves it every sixth frame (0.02 s steps); drawn, it moves every frame, and never ahead of physics.
        Assert.InRange(physics.Zip(physics.Skip(1)).Count(p => p.First != p.Second), 9, 10);
        Assert.All(drawn.Zip(drawn.Skip(1)), p => Assert.True(p.Second < p.First, $"{p.First} then {p.Second}"));
        Assert.All(drawn.Zip(physics), p => Assert.InRange(p.First - p.Second, 0f, 5 * 0.02f + 1e-4f));

        // Off, it is drawn where physics has it.
        kit.Engine.Physics.Interpolate = false;
        kit.Engine.Frame(1f / 300);
        Assert.Equal(r!.Bounds, r.DrawnBounds);
    }

    [Fact]
    public void A_body_moved_by_something_else_since_its_step_is_drawn_where_it_is()
    {
        SpriteRenderer? r = null;
        var kit = new TestKit(e => r = Mover(e, new Vector2(0, 9)));
        kit.Frames(7, 1f / 300);
        Assert.NotEqual(r!.Bounds, r.DrawnBounds);
        // A flip places it: no glide from where it was.
        r.Transform.Parent!.Position = new Vector3(3, -1, 0);
        Assert.Equal(r.Bounds, r.DrawnBounds);
    }
}
