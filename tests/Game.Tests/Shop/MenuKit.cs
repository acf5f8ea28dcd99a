using Flipside.Engine.Storage;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Shop;

/// <summary>The real menu scene, started and stepped one frame, with a recording ad service.</summary>
internal sealed class MenuKit
{
    public MenuKit(Action<KeyValueStore>? seedStore = null, bool adsFill = false) : this(null, seedStore, adsFill) { }

    /// <summary>The menu on a given store (a file, to start the game again on it).</summary>
    public MenuKit(KeyValueStore store) : this(store, null, false) { }

    private MenuKit(KeyValueStore? store, Action<KeyValueStore>? seedStore, bool adsFill)
    {
        Ads = new FakeAds { FillAtOnce = adsFill };
        Kit = new GameKit(SceneNames.Menu, ads: Ads, store: store, seedStore: seedStore);
        Kit.Frames(1);
    }

    public GameKit Kit { get; }
    public FakeAds Ads { get; }
    public MenuScene.Parts Parts => Kit.Engine.Scene.Parts<MenuScene.Parts>();
    public KeyValueStore Store => Kit.Store;

    public int Balance => Store.GetInt("Player's Apple", 0);

    /// <summary>Opens the shop through its button and shows one tab.</summary>
    public void OpenShop(Engine.Ui.Button? tab = null)
    {
        Kit.Click(Parts.OpenShop);
        if (tab is not null) Kit.Click(tab);
    }
}
