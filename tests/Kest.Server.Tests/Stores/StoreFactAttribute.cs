using Xunit.Sdk;

namespace Openfield.Kest.Server.Tests;

/// <summary>A fact that runs on the database of its class; see <see cref="OnPostgresAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Openfield.Kest.Server.Tests.StoreFactDiscoverer", "Kest.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute
{
}
