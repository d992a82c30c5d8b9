using Xunit.Abstractions;

namespace Openfield.Kest.Server.Tests;

internal static class StoreSkip
{
    /// <summary>True when the method's class runs on PostgreSQL and none is named.</summary>
    public static bool Applies(ITestMethod testMethod) =>
        TestPostgres.ConnectionString is null
        && testMethod.TestClass.Class.GetCustomAttributes(typeof(OnPostgresAttribute).AssemblyQualifiedName).Any();
}
