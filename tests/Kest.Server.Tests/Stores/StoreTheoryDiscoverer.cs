using Xunit.Abstractions;
using Xunit.Sdk;

namespace Openfield.Kest.Server.Tests;

/// <summary>Discovers a <see cref="StoreTheoryAttribute"/> test, skipped when its class needs a PostgreSQL that is not there.</summary>
public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        if (!StoreSkip.Applies(testMethod))
        {
            return base.Discover(discoveryOptions, testMethod, theoryAttribute);
        }

        return [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, TestPostgres.SkipReason)];
    }
}
