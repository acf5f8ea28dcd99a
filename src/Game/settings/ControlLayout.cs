using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Settings;

/// <summary>
/// The control layout: a counter whose parity picks the arrangement of the knife and flip
/// controls (even: layout 1). Read from the store every frame, so every scene follows a switch.
/// </summary>
public sealed class ControlLayout : Behaviour
{
    public GameObject? knife1main;
    public GameObject? knife1setting;
    public GameObject? upsidedown1main;
    public GameObject? upsidedown1settings;
    public GameObject? knife22main;
    public GameObject? knife22setting;
    public GameObject? upsidedown22main;
    public GameObject? upsidedown22settings;

    public override void OnUpdate()
    {
        Gamecontroller.controlerofwsettings = Engine.Store.GetInt(SaveKeys.ControlState, 0);
        bool first = Gamecontroller.controlerofwsettings % 2 == 0;
        if (first)
        {
            SetLayout1(true);
            SetLayout2(false);
        }
        else
        {
            SetLayout1(false);
            SetLayout2(true);
        }
    }

    private void SetLayout1(bool on)
    {
        knife1main?.SetActive(on);
        knife1setting?.SetActive(on);
        upsidedown1main?.SetActive(on);
        upsidedown1settings?.SetActive(on);
    }

    private void SetLayout2(bool on)
    {
        knife22main?.SetActive(on);
        knife22setting?.SetActive(on);
        upsidedown22main?.SetActive(on);
        upsidedown22settings?.SetActive(on);
    }

    /// <summary>Switches to the other layout; every controller shows it from the next frame.</summary>
    public void SwitchLayout()
    {
        Gamecontroller.controlerofwsettings += 1;
        Engine.Store.SetInt(SaveKeys.ControlState, Gamecontroller.controlerofwsettings);
        Engine.Log.Debug(Text.Int(Gamecontroller.controlerofwsettings) + "controller vauer");
    }
}
