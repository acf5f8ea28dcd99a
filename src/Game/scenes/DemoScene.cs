/*
 * Builds a self-contained demo scene in code, without content files. Register files Build under
 * the scene's name, and Build then runs in a fixed order: it paints the atlas, cuts sprites from
 * it, places the world objects and hands the diamond sprite to BuildUi as the button's icon. Place
 * and Widget are the shared helpers for world objects and canvas elements. Once built, the scene
 * is driven by its nested behaviours: Mover and Spinner step their objects by frame time, while
 * Controller runs the seconds ticker and watches the back key.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Engine.Ui;

namespace Flipside.Game.Scenes;

/// <summary>
/// A small scene that shows what the engine and the window can do until the game's own
/// scenes exist: sprites from one atlas made in memory (one animated, one moving, one
/// turning, one flipped), a button with a key that shows a toast, a label a timed routine
/// changes every second, and the other widgets. Esc quits.
/// </summary>
public static class DemoScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "demo";

    /// <summary>Where the toast button sits on the canvas (tests click its centre).</summary>
    public static readonly UiRect ToastButtonRect = new(40, 610, 280, 70);

    /// <summary>The button's key.</summary>
    public const Key ToastKey = Key.T;

    /// <summary>Logged on every click of the button.</summary>
    public const string ClickLogLine = "Demo: button clicked";

    /// <summary>
    /// Side of one atlas cell in pixels. It is also passed as pixels per unit, so a sprite cut from
    /// one cell is one world unit wide at scale 1, and the scales in Build read directly as sizes
    /// in units.
    /// </summary>
    private const int Cell = 16;

    /// <summary>Adds the scene to the engine's registry.</summary>
    public static void Register(GameEngine engine) => engine.Scenes.Add(Name, Build);

    private static void Build(GameEngine engine)
    {
        var atlas = MakeAtlas();
        // Takes cell coordinates, not pixels: Cut(2, 1) is the 16×16 square at pixel (32, 16), the
        // ground tile. Columns run 0 to 3 and rows 0 to 1, matching what MakeAtlas paints.
        Sprite Cut(int col, int row) => Sprite.Create(atlas, new PixelRect(col * Cell, row * Cell, Cell, Cell), pixelsPerUnit: Cell);

        var cam = engine.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Camera>().Background = new Rgba(104, 164, 226);

        var ground = Place(engine, "Ground", Cut(2, 1), new Vector3(0, -2.5f, 0), order: 0);
        // One cell stretched to 17 units, rather than a row of tiles.
        ground.Transform.LocalScale = new Vector3(17, 1, 1);
        var ceiling = Place(engine, "Ceiling", Cut(2, 1), new Vector3(0, 1.5f, 0), order: 0);
        ceiling.Transform.LocalScale = new Vector3(17, 1, 1);
        // Place adds a SpriteRenderer to what it returns, so the lookup cannot come back null
        // here.
        ceiling.GetComponent<SpriteRenderer>()!.FlipY = true;

        var runner = Place(engine, "Runner", Cut(0, 0), new Vector3(-5, -1.5f, 0), order: 2);
        runner.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        var anim = runner.AddComponent<Animator>();
        anim.AddState(new AnimationClip("run", new[] { Cut(0, 0), Cut(1, 0), Cut(2, 0), Cut(3, 0) }, 10));
        anim.Play("run");

        var upside = Place(engine, "Upside Runner", Cut(1, 0), new Vector3(-3, 0.5f, 0), order: 2);
        upside.GetComponent<SpriteRenderer>()!.FlipY = true;

        var crate = Place(engine, "Crate", Cut(0, 1), new Vector3(6, -1.5f, 0), order: 1);
        crate.AddComponent<Mover>().Speed = 3;

        var diamond = Place(engine, "Diamond", Cut(1, 1), new Vector3(1, 0.2f, 0), order: 1);
        diamond.AddComponent<Spinner>();

        var cloud = Place(engine, "Cloud", Cut(3, 1), new Vector3(3, 3, 0), order: -1);
        cloud.Transform.LocalScale = new Vector3(2.5f, 1.5f, 1);
        cloud.GetComponent<SpriteRenderer>()!.Color = new Rgba(255, 255, 255, 200);
        // Slower than the crate's 3, for depth: from x = 3 the cloud needs 13 / 0.8 = 16.25 s of
        // game time to reach the left edge at -10, then 25 s for each full crossing of 20 units.
        cloud.AddComponent<Mover>().Speed = 0.8f;

        BuildUi(engine, Cut(1, 1));
    }

    private static GameObject Place(GameEngine engine, string name, Sprite sprite, Vector3 at, int order)
    {
        var o = engine.CreateObject(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Order = order;
        return o;
    }

    /// <summary>
    /// The rect is written relative to the parent: the title at (20, 10) lies inside the panel
    /// placed at (24, 24). Parents therefore have to be made before their children.
    /// </summary>
    private static T Widget<T>(GameEngine engine, string name, GameObject parent, UiRect rect) where T : UiElement, new()
    {
        var o = engine.CreateObject(name, parent.Transform);
        var w = o.AddComponent<T>();
        w.Rect = rect;
        return w;
    }

    private static void BuildUi(GameEngine engine, Sprite icon)
    {
        var root = engine.CreateObject("Canvas");
        root.AddComponent<UiCanvas>();

        var panel = Widget<Panel>(engine, "Title Panel", root, new UiRect(24, 24, 430, 150));
        panel.Border = new Rgba(255, 255, 255, 90);
        panel.Covers = false;
        var title = Widget<Label>(engine, "Title", panel.GameObject, new UiRect(20, 10, 390, 56));
        title.Text = "Flipside";
        title.FontSize = 44;
        var sub = Widget<Label>(engine, "Subtitle", panel.GameObject, new UiRect(20, 66, 390, 30));
        sub.Text = "Engine demo \u2022 Esc quits";
        sub.FontSize = 22;
        sub.Color = new Rgba(200, 210, 255);
        var ticker = Widget<Label>(engine, "Ticker", panel.GameObject, new UiRect(20, 104, 390, 32));
        ticker.Text = "Seconds: 0";
        ticker.FontSize = 26;
        ticker.Color = new Rgba(255, 230, 120);

        var hint = Widget<Label>(engine, "Hint", root, new UiRect(0, 520, 1280, 40));
        // The letter is spelled out here, so a change to ToastKey needs this text changed with it.
        hint.Text = "Click the button or press T";
        hint.Align = TextAlign.Center;
        hint.Outline = true;
        hint.FontSize = 30;

        // The rect is the public one that tests click by position, so move the button through
        // ToastButtonRect and not with numbers here.
        var button = Widget<Button>(engine, "Toast Button", root, ToastButtonRect);
        button.Text = "Show toast";
        button.Icon = icon;
        button.Keys = new[] { ToastKey };
        button.OnClick = () =>
        {
            engine.Log.Info(ClickLogLine);
            engine.Toasts.Show("Hello from the demo!", ToastPosition.Top, 2);
        };

        var field = Widget<TextField>(engine, "Name Field", root, new UiRect(900, 560, 340, 50));
        field.Placeholder = "Type here";
        var slider = Widget<Slider>(engine, "Slider", root, new UiRect(900, 630, 340, 30));
        slider.Value = 0.6f;

        var view = Widget<ScrollView>(engine, "List", root, new UiRect(1000, 200, 220, 220));
        view.Color = new Rgba(0, 0, 0, 90);
        // Ten rows of 40 make 400 units in a view 220 high, which leaves 180 to scroll; with five
        // rows or fewer there would be nothing to scroll.
        for (int i = 0; i < 10; i++)
        {
            var row = Widget<Label>(engine, $"Row {i}", view.GameObject, new UiRect(12, i * 40, 200, 40));
            row.Text = $"Row {i + 1}";
            row.FontSize = 24;
        }
        var bar = Widget<Scrollbar>(engine, "List Bar", root, new UiRect(1226, 200, 12, 220));
        view.Link(bar);

        // This is the scene's own nested Controller, not the class of that name that switches the
        // run's control layouts. The ticker label has to exist by now, as it is handed over on the
        // next line.
        var controller = root.AddComponent<Controller>();
        controller.Ticker = ticker;
    }

    /// <summary>Moves its object left and brings it back in on the right.</summary>
    private sealed class Mover : Behaviour
    {
        public float Speed { get; set; } = 2;

        public override void OnUpdate()
        {
            var p = Transform.LocalPosition;
            p.X -= Speed * Engine.Time.DeltaTime;
            // The object restarts at exactly 10, dropping any overshoot past -10, so a long frame
            // costs a fraction of a unit but can never leave it stranded outside the range.
            if (p.X < -10) p.X = 10;
            Transform.LocalPosition = p;
        }
    }

    /// <summary>Turns its object at a steady rate.</summary>
    private sealed class Spinner : Behaviour
    {
        public override void OnUpdate() => Transform.LocalRotation += 90 * Engine.Time.DeltaTime;
    }

    /// <summary>Counts seconds on the ticker and quits on the back key.</summary>
    private sealed class Controller : Behaviour
    {
        public Label? Ticker { get; set; }

        public override void OnStart()
        {
            Engine.Toasts.Show("Welcome to Flipside", ToastPosition.Bottom, 3);
            StartRoutine(Tick());
        }

        private IEnumerator<Wait> Tick()
        {
            // The loop has no end and relies on the yield to give control back on each pass;
            // without it the first step would never return. It counts from 1 because the label is
            // built showing 0.
            for (int n = 1; ; n++)
            {
                yield return Wait.Seconds(1);
                if (Ticker is not null) Ticker.Text = $"Seconds: {n}";
            }
        }

        public override void OnUpdate()
        {
            if (!Engine.Input.BackPressed) return;
            Engine.Log.Info("Demo: back pressed, quitting");
            Engine.Quit();
        }
    }

    /// <summary>One 64×32 atlas: four runner frames on top; crate, diamond, ground and cloud below.</summary>
    private static Texture MakeAtlas()
    {
        // Row 0 is the top of the picture and y grows downwards: heads are painted at y = 2 and
        // legs at y = 12. Pixels that nothing below paints keep the texture's initial value.
        var t = new Texture(4 * Cell, 2 * Cell, "demo atlas");
        var body = new Rgba(250, 120, 60);
        var dark = new Rgba(60, 40, 50);
        for (int f = 0; f < 4; f++)
        {
            int ox = f * Cell;
            Rect(t, ox + 4, 2, 8, 7, body);          // head and body
            Rect(t, ox + 9, 4, 2, 2, dark);          // eye
            Rect(t, ox + 5, 9, 6, 3, body);
            int stride = f % 2 == 0 ? 2 : -2;        // legs swing between frames
            // Only the first two frames move the legs. Counted from the cell's left edge, frame 0
            // has both at x = 7, frame 1 spreads them to 3 and 11, and frames 2 and 3 stand at 5
            // and 9.
            Rect(t, ox + 5 + (f < 2 ? stride : 0), 12, 2, 4, dark);
            Rect(t, ox + 9 - (f < 2 ? stride : 0), 12, 2, 4, dark);
        }
        // Later rectangles overwrite earlier ones, so the order matters: the dark full cell leaves
        // a 2-pixel frame around the lighter inset, and the plank comes last, on top of it.
        Rect(t, 0, Cell, Cell, Cell, new Rgba(150, 90, 40));      // crate
        Rect(t, 2, Cell + 2, Cell - 4, Cell - 4, new Rgba(200, 130, 60));
        Rect(t, 7, Cell + 2, 2, Cell - 4, new Rgba(150, 90, 40));
        // A pixel belongs when its horizontal and vertical distances from the centre (7.5, 7.5)
        // add up to less than 7.5. Row 1 gets only x = 7 and 8, row 7 gets x = 1 to 14, and rows 0
        // and 15 stay empty, so the shape never touches a neighbouring cell.
        for (int y = 0; y < Cell; y++)                            // diamond
            for (int x = 0; x < Cell; x++)
                if (Math.Abs(x - 7.5f) + Math.Abs(y - 7.5f) < 7.5f)
                    t[Cell + x, Cell + y] = x < 8 ? new Rgba(120, 230, 255) : new Rgba(60, 170, 230);
        Rect(t, 2 * Cell, Cell, Cell, 4, new Rgba(90, 200, 80));  // ground: grass over earth
        Rect(t, 2 * Cell, Cell + 4, Cell, Cell - 4, new Rgba(120, 80, 50));
        for (int y = 0; y < Cell; y++)                            // cloud
            for (int x = 0; x < Cell; x++)
            {
                // An ellipse centred on (7.5, 9) with half-axes 7.5 and 6. The strict comparison
                // keeps it to rows 4 to 14 and columns 1 to 14 of the cell.
                float dx = (x - 7.5f) / 7.5f, dy = (y - 9f) / 6f;
                if (dx * dx + dy * dy < 1) t[3 * Cell + x, Cell + y] = Rgba.White;
            }
        return t;
    }

    /// <summary>
    /// The right and bottom edges are exclusive: x = 4 with w = 8 fills 4 to 11. There is no
    /// clipping here, so callers keep the rectangle inside the texture.
    /// </summary>
    private static void Rect(Texture t, int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) t[i, j] = c;
    }
}
