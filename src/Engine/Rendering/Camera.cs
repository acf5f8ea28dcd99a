using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Rendering;

/// <summary>An orthographic camera centred on its object, measuring in world units.</summary>
public sealed class Camera : Component
{
    /// <summary>Height of the view in world units; the width follows from the 16:9 canvas.</summary>
    public float ViewHeight { get; set; } = 9f;

    public float Aspect { get; set; } = 16f / 9f;

    public Rgba Background { get; set; } = new(30, 30, 40);

    public float ViewWidth => ViewHeight * Aspect;

    public Aabb ViewRect
    {
        get
        {
            var p = Transform.Position;
            return new Aabb(p.X - ViewWidth / 2, p.Y - ViewHeight / 2, p.X + ViewWidth / 2, p.Y + ViewHeight / 2);
        }
    }

    /// <summary>Where a world point shows on the 1280 × 720 canvas (y down).</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var view = ViewRect;
        float ppu = UiSystem.CanvasHeight / ViewHeight;
        return new Vector2((world.X - view.MinX) * ppu, (view.MaxY - world.Y) * ppu);
    }

    internal override void Register(GameEngine engine) => engine.Scene.AddCamera(this);
    internal override void Unregister(GameEngine engine) => engine.Scene.CameraRemoved();
}
