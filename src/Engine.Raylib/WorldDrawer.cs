using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Draws the sprites the main camera sees onto the canvas: lower order first, creation
/// order among equals; world y up, canvas y down.
/// </summary>
internal sealed class WorldDrawer
{
    private static readonly Comparison<SpriteRenderer> ByOrder = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    private readonly TextureCache _textures;
    private readonly List<SpriteRenderer> _inView = new();

    public WorldDrawer(TextureCache textures) => _textures = textures;

    /// <summary>Sprites drawn in the last frame.</summary>
    public int DrawnCount => _inView.Count;

    /// <summary>Texels to keep inside a sprite's rectangle, so nearest sampling at fractional scales never reads the atlas neighbour.</summary>
    private const float Inset = 0.01f;

    /// <summary>The sprite's texture rectangle, shrunk by <see cref="Inset"/>; a negative size flips it.</summary>
    public static Rectangle SourceRect(Sprite s, bool flipX, bool flipY)
    {
        float w = s.Rect.Width - 2 * Inset, h = s.Rect.Height - 2 * Inset;
        return new Rectangle(s.Rect.X + Inset, s.Rect.Y + Inset, flipX ? -w : w, flipY ? -h : h);
    }

    public void Draw(GameEngine engine, Camera camera)
    {
        var view = camera.ViewRect;
        _inView.Clear();
        var renderers = engine.Scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsVisible && r.DrawnBounds.Overlaps(view)) _inView.Add(r);
        }
        // Creation index breaks ties, so the unstable sort gives the stable order.
        _inView.Sort(ByOrder);

        float ppu = UiSystem.CanvasHeight / camera.ViewHeight;
        float left = view.MinX, top = view.MaxY;
        foreach (var r in _inView)
        {
            var s = r.Sprite!;
            var t = r.Transform;
            var sc = t.LossyScale;
            var b = r.DrawnBounds;
            bool flipX = r.FlipX ^ (sc.X < 0), flipY = r.FlipY ^ (sc.Y < 0);
            var src = SourceRect(s, flipX, flipY);
            float w = (b.MaxX - b.MinX) * ppu, h = (b.MaxY - b.MinY) * ppu;
            var tex = _textures.Get(s.Texture);
            var tint = r.Color.ToRaylib();
            float rot = t.Rotation;
            if (rot == 0)
            {
                Rl.DrawTexturePro(tex, src, new Rectangle((b.MinX - left) * ppu, (top - b.MaxY) * ppu, w, h), Vector2.Zero, 0, tint);
            }
            else
            {
                // Turn about the pivot; the world turns counter-clockwise, the y-down canvas the other way.
                var p = t.Position + engine.Physics.DrawOffset(t);
                float px = r.FlipX ? 1 - s.PivotX : s.PivotX, py = r.FlipY ? 1 - s.PivotY : s.PivotY;
                var dest = new Rectangle((p.X - left) * ppu, (top - p.Y) * ppu, w, h);
                Rl.DrawTexturePro(tex, src, dest, new Vector2(px * w, (1 - py) * h), -rot, tint);
            }
        }
    }
}
