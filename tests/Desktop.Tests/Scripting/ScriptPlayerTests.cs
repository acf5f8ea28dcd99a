/*
 * Runs ScriptPlayer against a real engine to check that scripted keys, clicks and text reach the
 * UI and components as input. Rig parses a script and builds a small canvas, and its Frame method
 * lets the player feed the input before the engine consumes it, an order the tests depend on.
 * Results are read from the click count, the field's text, or the numbers Roller draws on key
 * presses.
 */
using Flipside.Desktop.Scripting;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;

namespace Flipside.Desktop.Tests.Scripting;

public class ScriptPlayerTests
{
    /// <summary>
    /// Step for both the player and the engine, so script time and engine time advance together.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>An engine with one button (with key K) and one text field; counts the button's clicks.</summary>
    private sealed class Rig
    {
        public readonly GameEngine Engine = new(new EngineOptions { Seed = 1 });
        public readonly ScriptPlayer Player;
        public readonly TextField Field;
        public int Clicks;

        public Rig(string script)
        {
            Player = new ScriptPlayer(InputScript.Parse(script));
            var root = Engine.CreateObject("Canvas");
            root.AddComponent<UiCanvas>();
            var b = Engine.CreateObject("Button", root.Transform).AddComponent<Button>();
            b.Rect = new UiRect(100, 100, 200, 80);
            b.Keys = new[] { Key.K };
            b.OnClick = () => Clicks++;
            Field = Engine.CreateObject("Field", root.Transform).AddComponent<TextField>();
            Field.Rect = new UiRect(100, 300, 300, 50);
            // Lays the UI out before the first frame, so the rects are in place when a script's
            // first click arrives.
            Engine.Ui.Layout();
        }

        public void Frame()
        {
            Player.BeforeFrame(Engine.Input, Dt);
            Engine.Frame(Dt);
        }
    }

    [Fact]
    public void A_key_is_pressed_in_the_frame_that_reaches_its_time_and_released_in_the_next()
    {
        var rig = new Rig("0.25 K");
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        for (int i = 0; i < 5; i++)
        {
            // Frame() is split into its two calls here, because the key state has to be read after
            // the player sets it and before the engine's frame runs.
            rig.Player.BeforeFrame(rig.Engine.Input, Dt);
            var inp = rig.Engine.Input;
            seen.Add((inp.IsKeyDown(Key.K), inp.WasKeyPressed(Key.K), inp.WasKeyReleased(Key.K)));
            rig.Engine.Frame(Dt);
        }
        // Frame ends: 0.1, 0.2, 0.3 (reaches 0.25), 0.4, 0.5.
        Assert.Equal(new[] { (false, false, false), (false, false, false), (true, true, false), (false, false, true), (false, false, false) }, seen);
        Assert.Equal(1, rig.Clicks);
        Assert.True(rig.Player.Finished);
    }

    [Fact]
    public void A_click_presses_and_releases_at_its_point_and_clicks_what_is_there()
    {
        // 200 140 is the middle of the button's rect and 5 5 lies outside it, so two of the three
        // clicks count. Seven frames leave room for the last release.
        var rig = new Rig("0.1 click 200 140\n0.3 click 5 5\n0.5 click 200 140");
        for (int i = 0; i < 7; i++) rig.Frame();
        Assert.Equal(2, rig.Clicks);
    }

    [Fact]
    public void Typed_text_goes_to_the_field_a_click_focused_and_keys_stop_being_shortcuts()
    {
        // 150 320 lies in the field's rect and gives it the focus. The K at 0.3 then neither
        // clicks the button nor adds a letter to the text.
        var rig = new Rig("0.1 click 150 320\n0.2 type hi there\n0.3 K\n0.4 type !");
        for (int i = 0; i < 6; i++) rig.Frame();
        Assert.Equal("hi there!", rig.Field.Text);
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void The_same_script_with_the_same_seed_replays_the_same_run()
    {
        static List<int> Play()
        {
            var rig = new Rig("0.05 K\n0.35 K\n0.95 K");
            var draws = new List<int>();
            rig.Engine.CreateObject("Roller").AddComponent<Roller>().Draws = draws;
            for (int i = 0; i < 12; i++) rig.Frame();
            draws.Add(rig.Clicks);
            return draws;
        }
        var first = Play();
        // The click count is the last item, after the draws. Checking it for 3 proves the presses
        // arrived, so the comparison below cannot pass on two empty runs.
        Assert.Equal(3, first[^1]);
        Assert.Equal(first, Play());
    }

    /// <summary>Draws a random number on every frame a key press arrives.</summary>
    private sealed class Roller : Behaviour
    {
        public List<int> Draws { get; set; } = new();

        public override void OnUpdate()
        {
            if (Engine.Input.WasKeyPressed(Key.K)) Draws.Add(Engine.Random.Range(0, 1_000_000));
        }
    }
}
