/*
 * Connects a built run to what surrounds it: leaving or restarting it, pausing, sound and music
 * switches, and the mirrored control layout. BuildNavigation works on the shared Parts object and
 * expects the HUD, end panel and knife button to have been made by the earlier build steps. It
 * makes the scene switch first, then audio, then the pause card whose buttons call both. The
 * mirrored flip button is made at once, while KnifeLayouts looks up the knife button by name in
 * its OnCreated and adds that mirror later.
 */
using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class GamePlayScene
{
    public sealed partial class Parts
    {
        /// <summary>
        /// These are null until BuildNavigation fills them, so build steps that run before it must
        /// not read them.
        /// </summary>
        public SceneSwitch Navigator { get; set; } = null!;
        public Pause Pauser { get; set; } = null!;
        public Button PauseButton { get; set; } = null!;
        public Button Resume { get; set; } = null!;
        public Button PauseHome { get; set; } = null!;
        public Button PauseSound { get; set; } = null!;
        public Button PauseMusic { get; set; } = null!;
        public GameObject PausePanel { get; set; } = null!;
        public AdManager Ads { get; set; } = null!;
        public ControlLayout Layouts { get; set; } = null!;
        public MusicSetting Music { get; set; } = null!;
        public SoundEffectsSetting Effects { get; set; } = null!;
        public StartSound Jingle { get; set; } = null!;
        public BalanceLabel DiamondLabel { get; set; } = null!;
        /// <summary>The flip control of the second layout (the first is <see cref="Flip"/>).</summary>
        public Button Flip2 { get; set; } = null!;
    }

    /// <summary>
    /// Centred on the 1280-wide screen (600 + 80 / 2 = 640), in the gap between the distance box,
    /// which ends at 436, and the diamond box, which starts at 1080.
    /// </summary>
    public static readonly UiRect PauseRect = new(600, 12, 80, 64);

    static partial void BuildNavigation(Parts parts)
    {
        var root = E.CreateObject("Navigation");
        parts.Navigator = root.AddComponent<SceneSwitch>();
        parts.Ads = root.AddComponent<AdManager>();
        // The end panel made these two buttons with no click handler because the scene switch did
        // not exist yet. Without these lines they would do nothing.
        parts.Restart.OnClick = parts.Navigator.restart;
        parts.Home.OnClick = parts.Navigator.gohome;

        BuildRunAudio(parts);
        BuildPause(parts);
        BuildLayouts(parts);
        parts.DiamondLabel = DiamondLabel.Build();
    }

    private static void BuildRunAudio(Parts parts)
    {
        // Two audio sources share this object, so the components that play them are handed the
        // exact source instead of looking one up by type.
        var o = E.CreateObject("RunAudio");
        var cue = o.AddComponent<AudioSource>();
        cue.Clip = E.Resources.Load<AudioClip>(ContentNames.SfxFlip);
        parts.Jingle = o.AddComponent<StartSound>();
        parts.Jingle.coin = cue;
        var loop = o.AddComponent<AudioSource>();
        loop.Clip = E.Resources.Load<AudioClip>(ContentNames.MusicLoop);
        loop.Loop = true;
        loop.Volume = 0.6f;
        parts.Music = o.AddComponent<MusicSetting>();
        parts.Music.coin = loop;
        // Takes the same source as MusicSetting, so both act on one music loop.
        o.AddComponent<MusicFocus>().music = loop;
        parts.Effects = o.AddComponent<SoundEffectsSetting>();
    }

    private static void BuildPause(Parts parts)
    {
        // Pause sits on the canvas object and not on the panel, so it stays active while the panel
        // it shows is switched off.
        var overlay = Canvas("PauseMenu", 25);
        var pauser = overlay.AddComponent<Pause>();
        parts.Pauser = pauser;
        // Back in a run in progress pauses it, and on the pause panel resumes it.
        parts.PauseButton = Button(parts.Hud, "PauseButton", PauseRect, "", pauser.PauseRun, Palette.Purple, ContentNames.IconPause,
            Key.Tab, Key.Escape, Key.PadStart, Key.PadEast);

        var dim = Panel(overlay, "PausePanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        dim.CornerRadius = 0;
        var card = Panel(dim.GameObject, "Card", new UiRect(440, 110, 400, 500), Palette.PanelDark);
        card.Border = Palette.Gold;
        var c = card.GameObject;
        Label(c, "Title", new UiRect(0, 20, 400, 60), "Paused", 52, TextAlign.Center, Palette.Gold);
        parts.Resume = Button(c, "Resume", new UiRect(50, 100, 300, 84), "Resume", pauser.resume, Palette.Green, ContentNames.IconPlay,
            Key.Tab, Key.Escape, Key.PadStart, Key.PadEast);
        // Needs the Navigator that BuildNavigation made before calling this method.
        parts.PauseHome = Button(c, "Home", new UiRect(50, 204, 300, 84), "Home", parts.Navigator.gohome, Palette.Purple, ContentNames.IconHome, Key.H);

        // Sound and music can be switched without leaving the run.
        parts.PauseSound = Button(c, "Sound", new UiRect(50, 316, 140, 84), "", parts.Effects.soundeffects, Palette.Blue);
        parts.Effects.sound = Image(parts.PauseSound.GameObject, "On", new UiRect(35, 12, 70, 60), ContentNames.IconSound).GameObject;
        parts.Effects.sound2 = Image(parts.PauseSound.GameObject, "Off", new UiRect(35, 12, 70, 60), ContentNames.IconSoundOff).GameObject;
        // Sound covers x 50 to 190 and Music 210 to 350, so the pair lines up with the 300-wide
        // buttons above.
        parts.PauseMusic = Button(c, "Music", new UiRect(210, 316, 140, 84), "", parts.Music.soundchangings, Palette.Blue);
        parts.Music.sound = Image(parts.PauseMusic.GameObject, "On", new UiRect(35, 12, 70, 60), ContentNames.IconMusic).GameObject;
        parts.Music.sound2 = Image(parts.PauseMusic.GameObject, "Off", new UiRect(35, 12, 70, 60), ContentNames.IconMusicOff).GameObject;
        // Both icons of a button fill the same rectangle, so the off icons start hidden or they
        // would be drawn over the on icons.
        parts.Music.sound2.SetActive(false);
        parts.Effects.sound2.SetActive(false);
        Label(c, "Hint", new UiRect(0, 420, 400, 50), "Tab or Esc: resume", 22, TextAlign.Center, new Rgba(200, 200, 230));

        // The finished panel starts hidden, and the manager and Pause receive this same object, so
        // both refer to one panel.
        dim.GameObject.SetActive(false);
        parts.PausePanel = dim.GameObject;
        parts.Manager.pausePanel = dim.GameObject;
        pauser.Pausee = dim.GameObject;
    }

    /// <summary>
    /// The knife and flip controls in both layouts. The knife button is made with the run's
    /// tools, so it is looked up once the whole scene is built, and its mirror made then.
    /// </summary>
    private static void BuildLayouts(Parts parts)
    {
        var flip = parts.Flip;
        // Takes its text, action, colour and keys from the first flip button. On a 1280-wide
        // canvas the mirror of x 1070, width 180, is 1280 - 1070 - 180 = 30, which is where the
        // knife button sits in the first layout.
        parts.Flip2 = Button(parts.Hud, "FlipButton2", Mirror(flip.Rect), flip.Text, flip.OnClick, flip.Color, ContentNames.IconFlip, flip.Keys);
        var layouts = E.CreateObject("ControlLayouts").AddComponent<ControlLayout>();
        layouts.upsidedown1main = flip.GameObject;
        layouts.upsidedown22main = parts.Flip2.GameObject;
        // Layouts is assigned after the component is added, which works because OnCreated runs
        // later, once the scene is complete.
        layouts.GameObject.AddComponent<KnifeLayouts>().Layouts = layouts;
        parts.Layouts = layouts;
    }

    /// <summary>The same rectangle on the other side of the screen.</summary>
    internal static UiRect Mirror(UiRect r) => r with { X = UiSystem.CanvasWidth - r.X - r.Width };

    /// <summary>Finds the knife button when the scene is complete and gives the second layout its mirror.</summary>
    internal sealed class KnifeLayouts : Behaviour
    {
        public ControlLayout? Layouts;

        public override void OnCreated()
        {
            if (Layouts is null) return;
            // The name must match the one BuildControls gives the knife button.
            var knife = Engine.Scene.FindByName("KnifeButton");
            // A missing object, an object without a Button, or a button without a parent all end
            // here, leaving both knife fields of the layout unset.
            if (knife?.GetComponent<Button>() is not { } b || b.Transform.Parent is not { } parent)
            {
                Engine.Log.Info("No knife control in this run; the layouts move the flip control only");
                return;
            }
            // The click is passed on through the first button when it happens, so a handler
            // assigned to that button later is followed too. The icon is copied separately below.
            var mirror = Button(parent.GameObject, "KnifeButton2", Mirror(b.Rect), b.Text, () => b.OnClick?.Invoke(), b.Color, null, b.Keys);
            mirror.Icon = b.Icon;
            mirror.FontSize = b.FontSize;
            Layouts.knife1main = knife;
            Layouts.knife22main = mirror.GameObject;
        }
    }
}
