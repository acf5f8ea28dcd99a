namespace Flipside.Backend.Tests.Support;

/// <summary>
/// Tests that run after the others, by themselves: a server of 200 concurrent clients holds up
/// to 200 PostgreSQL connections, and beside other test servers that exceeds the test server's
/// 300 (the test then fails on "remaining connection slots", not on the back end).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Alone";
}
