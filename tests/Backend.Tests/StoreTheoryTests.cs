using System.Reflection;

namespace Flipside.Backend.Tests;

public class StoreTheoryTests
{
    [Fact]
    public void Every_theory_over_the_stores_reports_its_postgres_rows_as_skipped_without_a_server()
    {
        // A plain theory would run its PostgreSQL rows without a server and fail them.
        var plain = typeof(StoreTheoryTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<TheoryAttribute>() is { } a && a is not StoreTheoryAttribute
                        && m.GetParameters() is [{ Name: "store" }, ..])
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}");
        Assert.Empty(plain);
    }
}
