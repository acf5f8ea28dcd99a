using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Scenes;

/// <summary>Lights the tab whose contents are shown; the tabs' handlers only swap the contents.</summary>
public sealed class TabHighlight : Behaviour
{
    public (Button Tab, GameObject? Content)[] Tabs = [];

    public override void OnUpdate()
    {
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (tab, content) = Tabs[i];
            tab.Color = content is not null && content.ActiveSelf ? Palette.Yellow : Palette.Grey;
        }
    }
}
