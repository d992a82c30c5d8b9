using Xunit.Abstractions;
using Xunit.Sdk;

namespace Openfield.Kest.Server.Tests;

/// <summary>Discovers a <see cref="StoreFactAttribute"/> test, skipped when its class needs a PostgreSQL that is not there.</summary>
public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (!StoreSkip.Applies(testMethod))
        {
            return base.Discover(discoveryOptions, testMethod, factAttribute);
        }

        return [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, TestPostgres.SkipReason)];
    }
}
