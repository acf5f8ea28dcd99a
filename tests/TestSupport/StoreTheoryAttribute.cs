using Xunit.Abstractions;
using Xunit.Sdk;

namespace Flipside.TestSupport;

/// <summary>
/// A theory whose first argument names a store: its PostgreSQL rows are reported as skipped,
/// not left out, when FLIPSIDE_TEST_PG is not set.
/// </summary>
[XunitTestCaseDiscoverer("Flipside.TestSupport.StoreTheoryDiscoverer", "Flipside.TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

/// <summary>Makes the PostgreSQL rows of a <see cref="StoreTheoryAttribute"/> skipped test cases when no server is configured.</summary>
public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        dataRow is [Stores.Postgres, ..] && !Stores.PostgresConfigured
            ? CreateTestCasesForSkippedDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow, $"{Stores.PostgresVariable} is not set")
            : base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);
}
