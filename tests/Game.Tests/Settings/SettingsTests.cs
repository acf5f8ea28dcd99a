/*
 * Checks that the settings toggles, the saved keys and what the screen shows agree in the menu, in
 * a run and after a restart. A toggle saves a count of its presses, and an even count stands for
 * the starting state. The count under "sound" is mirrored in Gamecontroller.playcoinsound,
 * "gamesound" in Gamecontroller.gamesound and "controlstate" in
 * Gamecontroller.controlerofwsettings. The menu tests click through MenuKit, while the layout
 * tests write "controlstate" straight to the store and step a frame before looking.
 */
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Settings;

public class SettingsTests
{
    /// <summary>
    /// One to four presses meet each parity twice, so a toggle that saved only 0 or 1 would pass at
    /// 1 and fail at 2.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_toggle_counts_its_presses_and_only_the_parity_matters(int presses)
    {
        var m = new MenuKit();
        var p = m.Parts;
        m.Kit.Click(p.OpenSettings);
        for (int i = 0; i < presses; i++)
        {
            m.Kit.Click(p.SoundToggle);
            m.Kit.Click(p.MusicToggle);
            m.Kit.Click(p.LayoutToggle);
        }
        bool odd = presses % 2 == 1;
        Assert.Equal((presses, presses, presses), (m.Store.GetInt("sound", 0), m.Store.GetInt("gamesound", 0), m.Store.GetInt("controlstate", 0)));
        Assert.Equal((presses, presses, presses), (Gamecontroller.playcoinsound, Gamecontroller.gamesound, Gamecontroller.controlerofwsettings));
        // The first object of each pair shows on an even count and the second on an odd one: three
        // presses give (false, true).
        Assert.Equal((!odd, odd), (p.Effects.sound!.ActiveSelf, p.Effects.sound2!.ActiveSelf));
        Assert.Equal((!odd, odd), (p.Music.sound!.ActiveSelf, p.Music.sound2!.ActiveSelf));
        Assert.Equal(odd, p.Music.coin!.IsPaused);
        // Earlier presses may have logged such a line too, so the last one is read. After four
        // presses it must be "4controller vauer".
        Assert.Equal(Text.Int(presses) + "controller vauer", m.Kit.Lines.Last(l => l.EndsWith("controller vauer")));
        var l = p.Layouts;
        Assert.Equal((!odd, !odd, odd, odd), (l.knife1setting!.ActiveSelf, l.upsidedown1settings!.ActiveSelf, l.knife22setting!.ActiveSelf, l.upsidedown22settings!.ActiveSelf));
    }

    [Fact]
    public void Sound_and_music_say_no_sound_device_when_the_game_runs_silent()
    {
        var m = new MenuKit();
        m.Kit.Click(m.Parts.OpenSettings);
        foreach (var row in new[] { "Sound", "Music" })
        {
            // A missing object makes the note null, which fails the pattern below with the row's
            // name as the message instead of throwing.
            var note = m.Kit.Engine.Scene.FindByName(row + "NoDevice")?.GetComponent<Engine.Ui.Label>();
            Assert.True(note is { IsActiveAndEnabled: true }, row);
            Assert.Equal(MenuScene.NoSoundDevice, note!.Text);
        }
    }

    [Fact]
    public void Saved_settings_are_in_force_as_the_menu_opens_and_music_and_jingle_follow_them()
    {
        // With nothing saved the counts are 0, so music and jingle each start once as the menu
        // opens.
        var on = new MenuKit();
        Assert.Equal((1, 1), (on.Parts.Music.coin!.PlayCount, on.Parts.Jingle.coin!.PlayCount));
        Assert.True(on.Parts.Music.coin.Loop);

        // Three odd counts switch everything away from its starting state. They differ from one
        // another so that a key loaded into the wrong field shows up in the comparison.
        var off = new MenuKit(s => { s.SetInt("sound", 5); s.SetInt("gamesound", 3); s.SetInt("controlstate", 7); });
        var p = off.Parts;
        Assert.Equal((5, 3, 7), (Gamecontroller.playcoinsound, Gamecontroller.gamesound, Gamecontroller.controlerofwsettings));
        Assert.Equal((0, 0), (p.Music.coin!.PlayCount, p.Jingle.coin!.PlayCount));
        Assert.Equal((false, true), (p.Music.sound!.ActiveSelf, p.Music.sound2!.ActiveSelf));
        Assert.Equal((false, true), (p.Effects.sound!.ActiveSelf, p.Effects.sound2!.ActiveSelf));
        // Turned on again, the music plays.
        off.Kit.Click(p.OpenSettings);
        // The press takes the saved count from 3 to 4, an even number, so the music starts for the
        // first time in this menu.
        off.Kit.Click(p.MusicToggle);
        Assert.Equal((1, false), (p.Music.coin.PlayCount, p.Music.coin.IsPaused));
    }

    [Fact]
    public void The_run_follows_the_layout_saved_in_the_store_from_the_next_frame()
    {
        var kit = new GameKit(SceneNames.Run);
        kit.Frames(1);
        var run = kit.Engine.Scene.Parts<GamePlayScene.Parts>();
        Assert.Equal((true, false), (run.Flip.GameObject.ActiveSelf, run.Flip2.GameObject.ActiveSelf));
        // No toggle is pressed here: the run has to pick the new value up from the store while it
        // is already going.
        kit.Store.SetInt("controlstate", 1);
        kit.Frames(1);
        Assert.Equal((false, true), (run.Flip.GameObject.ActiveSelf, run.Flip2.GameObject.ActiveSelf));
        Assert.Equal(UiMirror(run.Flip.Rect), run.Flip2.Rect);
        // The second layout's flip control flips, by click and by key.
        int before = run.Player.counter;
        kit.Click(run.Flip2);
        kit.Press(Engine.Input.Key.Space);
        // One flip from the click and one from the key. The first control is inactive by now, so a
        // key answered by both controls would push the count past 2.
        Assert.Equal(before + 2, run.Player.counter);
        // 2 is even, so the first layout returns; a check for any non-zero value would keep the
        // second.
        kit.Store.SetInt("controlstate", 2);
        kit.Frames(1);
        Assert.Equal((true, false), (run.Flip.GameObject.ActiveSelf, run.Flip2.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_knife_control_made_with_the_runs_tools_gets_a_mirror_for_the_second_layout()
    {
        // On its own, without the run's own knife control.
        var kit = new GameKit();
        int throws = 0;
        Flipside.Game.Settings.ControlLayout? layouts = null;
        Engine.Ui.Button? knife = null;
        kit.Engine.Build(() =>
        {
            var hud = SceneKit.Canvas("ToolsHud", 10);
            knife = SceneKit.Button(hud, "KnifeButton", new Engine.Ui.UiRect(30, 560, 180, 130), "Knife", () => throws++, null, null, Engine.Input.Key.J);
            layouts = kit.Engine.CreateObject("Layouts").AddComponent<Flipside.Game.Settings.ControlLayout>();
            // KnifeLayouts receives its ControlLayout before any frame is stepped. The mirror
            // button and knife1main are read only after the frame that follows.
            layouts.GameObject.AddComponent<GamePlayScene.KnifeLayouts>().Layouts = layouts;
        });
        kit.Frames(1);
        var mirror = kit.Find("KnifeButton2")!.GetComponent<Engine.Ui.Button>()!;
        Assert.Equal(UiMirror(knife!.Rect), mirror.Rect);
        Assert.Same(knife.GameObject, layouts!.knife1main);
        kit.Store.SetInt("controlstate", 1);
        kit.Frames(1);
        Assert.Equal((false, true), (knife.GameObject.ActiveSelf, mirror.GameObject.ActiveSelf));
        // The original button is inactive at this point, so the key must still throw through the
        // second layout. Key and click together make exactly 2.
        kit.Press(Engine.Input.Key.J);
        kit.Click(mirror);
        Assert.Equal(2, throws);
    }

    /// <summary>
    /// Reflects a rectangle across a screen 1280 wide and keeps its size and height on screen. The
    /// knife button at X 30 with width 180 lands at 1280 - 30 - 180 = 1070, and mirroring that
    /// again gives 30.
    /// </summary>
    private static Engine.Ui.UiRect UiMirror(Engine.Ui.UiRect r) => r with { X = 1280 - r.X - r.Width };

    [Fact]
    public void Settings_purchases_and_selection_are_as_left_after_quitting_and_starting_again()
    {
        string dir = Directory.CreateTempSubdirectory("flipside-settings").FullName;
        try
        {
            string path = Path.Combine(dir, "save.db");
            // The store is disposed at the end of this block, before the same path is opened
            // again, so the second menu can only read what reached the file.
            using (var store = KeyValueStore.Open(path, new Log(new MemoryLogSink())))
            {
                // Exactly the price of the one backdrop bought below, which is why the balance
                // after the restart is 0.
                store.SetInt("Player's Apple", 100);
                var m = new MenuKit(store);
                m.Kit.Click(m.Parts.OpenSettings);
                m.Kit.Click(m.Parts.SoundToggle);
                m.Kit.Click(m.Parts.LayoutToggle);
                m.Kit.Click(m.Parts.CloseSettings);
                m.OpenShop(m.Parts.BackdropsTab);
                m.Kit.Click(m.Parts.BackdropBuy[4]!);
                // The buy button gives way to the select button on the next frame, so the click
                // below needs this step.
                m.Kit.Frames(1);
                m.Kit.Click(m.Parts.BackdropSelect[4]!);
            }
            using (var store = KeyValueStore.Open(path, new Log(new MemoryLogSink())))
            {
                var m = new MenuKit(store);
                Assert.Equal((1, 1, 1, 1), (Gamecontroller.playcoinsound, Gamecontroller.controlerofwsettings, Gamecontroller.buybg5, Gamecontroller.bg5));
                Assert.Equal((false, true), (m.Parts.BackdropBuy[4]!.GameObject.ActiveSelf, m.Parts.BackdropSelect[4]!.GameObject.ActiveSelf));
                Assert.True(m.Parts.Backdrops[4].ActiveSelf);
                // The saved "sound" count is 1, so the jingle stays silent on this start.
                Assert.Equal(0, m.Parts.Jingle.coin!.PlayCount);
                Assert.Equal(0, m.Balance);
            }
        }
        finally
        {
            // Runs after both using blocks have closed the store, also when an assertion fails.
            Directory.Delete(dir, true);
        }
    }
}
