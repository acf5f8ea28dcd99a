using System.Collections.Concurrent;

namespace Flipside.Backend.Ads;

/// <summary>Decides fill and picks creatives; renders each creative once and keeps it.</summary>
internal sealed class AdServer
{
    private readonly double _fillRate;
    private readonly Random _random;
    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _images = new(StringComparer.Ordinal);

    /// <summary>Creates the ad server with a fill rate from 0 to 1 and an optional seed.</summary>
    public AdServer(double fillRate, int? seed)
    {
        _fillRate = Math.Clamp(fillRate, 0, 1);
        _random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>A creative to show, or null for no fill.</summary>
    public HouseAd? Pick()
    {
        lock (_gate)
        {
            // Draw both numbers every time so a seed gives the same sequence whatever the rate.
            var fill = _random.NextDouble();
            var which = _random.Next(HouseAd.All.Count);
            return fill < _fillRate ? HouseAd.All[which] : null;
        }
    }

    /// <summary>The PNG of creative <paramref name="id"/>, or null when there is no such creative.</summary>
    public byte[]? Image(string id)
    {
        var ad = HouseAd.All.FirstOrDefault(a => a.Id == id);
        return ad is null ? null : _images.GetOrAdd(id, _ => new Lazy<byte[]>(() => CreativeRenderer.Render(ad))).Value;
    }
}
