using System.Net;
using Flipside.Backend.Hosting;

namespace Flipside.Backend.Tests;

/// <summary>Who else called lately: what a host is asked about before it quits.</summary>
public sealed class RemoteCallersTests
{
    [Fact]
    public void Only_other_computers_count_each_once_and_only_while_recent()
    {
        var callers = new RemoteCallers();
        // This computer, in either family, is never a friend.
        callers.Saw(IPAddress.Loopback, 1000);
        callers.Saw(IPAddress.IPv6Loopback, 1000);
        callers.Saw(IPAddress.Parse("::ffff:127.0.0.1"), 1000);
        callers.Saw(null, 1000);
        Assert.Equal(0, callers.Within(1000, 60_000));

        callers.Saw(IPAddress.Parse("192.168.1.7"), 1000);
        callers.Saw(IPAddress.Parse("::ffff:192.168.1.7"), 2000);
        callers.Saw(IPAddress.Parse("192.168.1.8"), 3000);
        Assert.Equal(2, callers.Within(3000, 60_000));
        // Two minutes on, only one called since.
        callers.Saw(IPAddress.Parse("192.168.1.8"), 120_000);
        Assert.Equal(1, callers.Within(121_000, 60_000));
    }

    [Fact]
    public void A_flood_of_addresses_is_held_to_a_bound_and_old_ones_make_room()
    {
        var callers = new RemoteCallers();
        for (var i = 0; i < RemoteCallers.Kept + 100; i++)
            callers.Saw(IPAddress.Parse($"10.0.{i / 256}.{i % 256}"), 0);
        Assert.Equal(RemoteCallers.Kept, callers.Within(0, 1));
        // Ten minutes later the old ones go when a new one comes.
        callers.Saw(IPAddress.Parse("192.168.1.9"), 11 * 60 * 1000);
        Assert.Equal(1, callers.Within(11 * 60 * 1000, 60_000));
    }
}
