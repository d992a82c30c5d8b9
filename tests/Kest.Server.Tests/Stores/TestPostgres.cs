using Npgsql;

namespace Openfield.Kest.Server.Tests;

/// <summary>
/// The real PostgreSQL the tests use, named by <see cref="Variable"/> (a connection string; the CI
/// script starts a server and sets it). Each test server gets a schema of its own, dropped after it.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "OPENFIELD_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static string SkipReason =>
        $"No PostgreSQL to test on: set {Variable} to a connection string (the CI script starts PostgreSQL and sets it).";

    /// <summary>Makes an empty schema and gives the connection string that works in it.</summary>
    public static string CreateSchema(string schema, int maxPoolSize = 10)
    {
        var admin = Require();
        using (var connection = new NpgsqlConnection(admin.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA \"{schema}\";";
            command.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema, MaxPoolSize = maxPoolSize }.ToString();
    }

    public static void DropSchema(string schema)
    {
        using var connection = new NpgsqlConnection(Require().ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE;";
        command.ExecuteNonQuery();
    }

    /// <summary>Runs a query in the schema, past the server.</summary>
    public static List<object[]> Query(string schema, string sql)
    {
        var builder = Require();
        builder.SearchPath = schema;
        using var connection = new NpgsqlConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }

    public static string NewSchemaName() => "kest_test_" + Guid.NewGuid().ToString("N");

    // the tests' own connections are not pooled, so a dropped schema leaves nothing open behind
    private static NpgsqlConnectionStringBuilder Require() => new(ConnectionString ?? throw new InvalidOperationException(SkipReason)) { Pooling = false };
}
