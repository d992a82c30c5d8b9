using Xunit.Sdk;

namespace Openfield.Kest.Server.Tests;

/// <summary>A theory that runs on the database of its class; see <see cref="OnPostgresAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Openfield.Kest.Server.Tests.StoreTheoryDiscoverer", "Kest.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute
{
}
