using Flipside.Engine.Storage;
using Flipside.Game.Scenes;

namespace Flipside.Game.Tests.Shop;

/// <summary>The real menu scene, started and stepped one frame, with a recording ad service.</summary>
internal sealed class MenuKit
{
    public MenuKit(Action<KeyValueStore>? seedStore = null, bool adsFill = false)
    {
        Ads = new FakeAds { FillAtOnce = adsFill };
        Kit = new GameKit(MenuScene.Name, ads: Ads, seedStore: seedStore);
        Kit.Frames(1);
    }

    public GameKit Kit { get; }
    public FakeAds Ads { get; }
    public MenuScene.Parts Parts => MenuScene.Last!;
    public KeyValueStore Store => Kit.Store;

    public int Balance => Store.GetInt("Player's Apple", 0);

    /// <summary>Opens the shop through its button and shows one tab.</summary>
    public void OpenShop(Engine.Ui.Button? tab = null)
    {
        Kit.Click(Parts.OpenShop);
        if (tab is not null) Kit.Click(tab);
    }
}
