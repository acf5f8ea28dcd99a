using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Settings;

/// <summary>The click of every button, in every scene; it rides on an object that is kept across scene loads.</summary>
public sealed class ButtonClicks : Behaviour
{
    public AudioSource? click;

    private Action<Button>? _played;

    public override void OnStart()
    {
        _played = _ => SoundEffects.Play(click);
        Engine.Ui.Clicked += _played;
    }

    public override void OnDestroyed()
    {
        if (_played is not null) Engine.Ui.Clicked -= _played;
    }
}
