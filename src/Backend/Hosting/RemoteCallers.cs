using System.Collections.Concurrent;
using System.Net;

namespace Flipside.Backend.Hosting;

/// <summary>
/// The other computers that called this back end lately, by address: a game hosting for
/// friends asks before it quits on friends still playing.
/// </summary>
internal sealed class RemoteCallers
{
    /// <summary>Addresses held at most; past it, only those seen within the last ten minutes stay.</summary>
    public const int Kept = 256;

    private const long ForgetAfterMs = 10 * 60 * 1000;

    private readonly ConcurrentDictionary<IPAddress, long> _seen = new();

    public void Saw(IPAddress? address, long now)
    {
        if (address is null)
            return;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address))
            return;
        if (_seen.Count >= Kept && !_seen.ContainsKey(address))
        {
            foreach (var (a, at) in _seen)
                if (now - at > ForgetAfterMs)
                    _seen.TryRemove(a, out _);
            if (_seen.Count >= Kept)
                return;
        }
        _seen[address] = now;
    }

    /// <summary>How many other computers called within the last <paramref name="withinMs"/> milliseconds.</summary>
    public int Within(long now, long withinMs) => _seen.Count(kv => now - kv.Value <= withinMs);
}
