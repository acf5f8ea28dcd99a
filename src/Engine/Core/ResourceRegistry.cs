namespace Flipside.Engine.Core;

/// <summary>
/// Assets by resource name (sprites, clips, sounds, textures), registered by the game's
/// content code at start-up and loaded by name from behaviours.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    public void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _items[name] = asset;
    }

    /// <summary>The asset of that name and type, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class =>
        _items.TryGetValue(name, out var o) ? o as T : null;

    public bool Contains(string name) => _items.ContainsKey(name);

    public IEnumerable<string> Names => _items.Keys.Order(StringComparer.Ordinal);
}
