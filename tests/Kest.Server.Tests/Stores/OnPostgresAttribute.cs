namespace Openfield.Kest.Server.Tests;

/// <summary>
/// Marks a test class whose server runs on PostgreSQL: its <see cref="StoreFactAttribute"/> and
/// <see cref="StoreTheoryAttribute"/> tests are skipped, with the reason, when no PostgreSQL is named.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OnPostgresAttribute : Attribute
{
}
