namespace Flipside.Backend.Tests.Support;

/// <summary>A test that needs the PostgreSQL server of <see cref="Stores.PostgresVariable"/>; skipped without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Stores.PostgresVariable)))
            Skip = $"{Stores.PostgresVariable} is not set";
    }
}
