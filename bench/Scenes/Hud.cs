using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Bench.Scenes;

/// <summary>Moves a slider every frame, as a HUD's meter would, without making strings.</summary>
public sealed class Hud : Behaviour
{
    public Slider? Meter { get; set; }

    public override void OnUpdate()
    {
        if (Meter is { } m) m.SetValueWithoutNotify((float)(Engine.Time.GameTime % 1.0));
    }
}
