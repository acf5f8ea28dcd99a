using System.Numerics;
using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Game.Scenes;

/// <summary>Short hands for building scene objects and widgets in code.</summary>
public static class SceneKit
{
    /// <summary>The engine whose scene is being built (see <see cref="BuiltIn"/>), else the game's.</summary>
    public static GameEngine E => GameEngine.Running ?? GameHost.Engine;

    /// <summary>A scene's factory that builds in the engine it is given: <see cref="E"/> and the game's state are that engine's throughout.</summary>
    public static Func<GameEngine, object?> BuiltIn<TParts>(Func<TParts> build) => engine =>
    {
        using var running = engine.Enter();
        return build();
    };

    /// <summary>
    /// Can be null, so callers that measure the sprite need a fallback, as the backdrops do with
    /// scale 1.
    /// </summary>
    public static Sprite? SpriteOf(string name) => E.Resources.Load<Sprite>(name);

    /// <summary>The camera every scene looks through: the 16 × 9 view of the corridor.</summary>
    public static Camera MainCamera()
    {
        var o = E.CreateObject("Main Camera");
        o.Transform.Position = new Vector3(0, Layout.CameraY, -10);
        var camera = o.AddComponent<Camera>();
        camera.Background = new Rgba(24, 20, 44);
        return camera;
    }

    /// <summary>
    /// Returns the object rather than the UiCanvas, because callers parent widgets to it and add
    /// behaviours to it. MenuScene builds its menu at order 0 and its panels at 20.
    /// </summary>
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var o = E.CreateObject(name);
        o.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return o;
    }

    public static Panel Panel(GameObject parent, string name, UiRect rect, Rgba color, bool covers = true)
    {
        var p = E.CreateObject(name, parent.Transform).AddComponent<Panel>();
        p.Rect = rect;
        p.Color = color;
        p.Covers = covers;
        return p;
    }

    public static Label Label(GameObject parent, string name, UiRect rect, string text, float size = 28,
        TextAlign align = TextAlign.Left, Rgba? color = null, bool outline = true)
    {
        var l = E.CreateObject(name, parent.Transform).AddComponent<Label>();
        l.Rect = rect;
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.Color = color ?? Rgba.White;
        l.Outline = outline;
        return l;
    }

    /// <summary>
    /// A null onClick is accepted, as for the menu's Settings button. With no keys given, Keys
    /// becomes an empty array, not null.
    /// </summary>
    public static Button Button(GameObject parent, string name, UiRect rect, string text, Action? onClick,
        Rgba? color = null, string? icon = null, params Key[] keys)
    {
        var b = E.CreateObject(name, parent.Transform).AddComponent<Button>();
        b.Rect = rect;
        b.Text = text;
        b.OnClick = onClick;
        b.Color = color ?? new Rgba(60, 110, 200);
        b.Icon = icon is null ? null : SpriteOf(icon);
        b.Keys = keys;
        return b;
    }

    public static UiImage Image(GameObject parent, string name, UiRect rect, string? sprite, Rgba? color = null)
    {
        var i = E.CreateObject(name, parent.Transform).AddComponent<UiImage>();
        i.Rect = rect;
        i.Sprite = sprite is null ? null : SpriteOf(sprite);
        i.Color = color ?? Rgba.White;
        return i;
    }

    /// <summary>A world object drawing a sprite.</summary>
    public static GameObject Sprite(string name, string sprite, Vector3 at, int order = 0, Vector3? scale = null, Transform? parent = null)
    {
        var o = E.CreateObject(name, parent);
        o.Transform.Position = at;
        // Without a scale the object keeps the one it was created with.
        if (scale is { } s) o.Transform.LocalScale = s;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteOf(sprite);
        r.Order = order;
        return o;
    }

    /// <summary>A solid box (floor, ceiling) with no sprite.</summary>
    public static GameObject Solid(string name, Vector2 center, Vector2 size)
    {
        var o = E.CreateObject(name);
        o.Transform.Position = new Vector3(center, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    /// <summary>An audio source on the object for one of the game's sounds.</summary>
    public static AudioSource Sound(GameObject o, string clip)
    {
        // Only the clip is set; looping, volume and starting playback are left to the caller.
        var source = o.AddComponent<AudioSource>();
        source.Clip = E.Resources.Load<AudioClip>(clip);
        return source;
    }

    /// <summary>Adds every clip named to an animator.</summary>
    public static Animator Animate(GameObject o, params ReadOnlySpan<string> clips)
    {
        var a = o.AddComponent<Animator>();
        foreach (var c in clips)
        {
            var clip = E.Resources.Load<AnimationClip>(c);
            if (clip is not null) a.AddState(c, clip);
            else E.Log.Error($"No animation '{c}' for {o.Name}");
        }
        return a;
    }
}
