/*
 * Checks variables that belong to a runtime instead of to one machine: how machines share them,
 * how runtimes keep them apart, and how they are filled from a JSON file. xUnit makes a new
 * instance of the class for each test, so every test starts with its own host and temporary
 * folder, and Dispose clears both. The file tests put JSON on disk through Write, load it, and
 * compare the returned list of problems, where an empty list means that everything was accepted.
 */
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

public sealed class GlobalVariableTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TempFolder _folder = new("openfield-globals-");

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Two_machines_of_one_runtime_share_a_global_variable()
    {
        GlobalVariables.Of(_host.Runtime).Add("score", 0);
        var writer = _host.Machine("writer", "First");
        var write = writer.AddState("A").AddAction(new AddOne { input = 41, output = IntParam.Bound("score") });
        var reader = _host.Machine("reader", "Second");
        reader.Variables.Add("seen", 0);
        var read = reader.AddState("A").AddAction(new AddOne { input = IntParam.Bound("score"), output = IntParam.Bound("seen") });
        // The writer is run first, and both machines do their work in the one step below: 41 + 1
        // puts 42 into "score", then the reader turns 42 into 43. Swapping the two Run calls could
        // let the reader see the starting 0.
        _host.Run(writer);
        _host.Run(reader);

        _host.Step();

        // Both parameters hold the same variable object, not copies of its value, which is why the
        // write is visible within the same frame.
        Assert.Same(write.output.Variable, read.input.Variable);
        Assert.Equal(42, GlobalVariables.Of(_host.Runtime).Get<int>("score"));
        Assert.Equal(43, reader.Variables.Get<int>("seen"));
    }

    [Fact]
    public void Runtimes_side_by_side_have_separate_global_variables()
    {
        using var other = new TestHost();
        GlobalVariables.Of(_host.Runtime).Add("score", 1);

        Assert.False(GlobalVariables.Of(other.Runtime).Contains("score"));
        GlobalVariables.Of(other.Runtime).Add("score", 2);
        Assert.Equal(1, GlobalVariables.Of(_host.Runtime).Get<int>("score"));
        // Current follows the runtime that was made current, here the second one, and the scope
        // ends that when it is disposed.
        using (other.Runtime.MakeCurrent())
        {
            Assert.Same(GlobalVariables.Of(other.Runtime), GlobalVariables.Current);
        }
    }

    [Fact]
    public void A_machine_variable_hides_a_global_one_of_the_same_name()
    {
        GlobalVariables.Of(_host.Runtime).Add("score", 0);
        var m = _host.Machine();
        var local = m.Variables.Add("score", 0);
        var action = m.AddState("A").AddAction(new AddOne { input = 1, output = IntParam.Bound("score") });

        // Prepare is enough to bind parameters to variables by name, so the machine never has to
        // run here. The names match in both places, and the machine's own variable wins.
        Assert.Empty(m.Prepare());
        Assert.Same(local, action.output.Variable);
    }

    [Fact]
    public void A_globals_file_adds_variables_and_updates_existing_ones_in_place()
    {
        // The comment and the trailing commas are deliberate: the loader must accept both. Values
        // are written as strings and converted by the declared type, so "0.5" becomes the float
        // 0.5.
        var path = Write("first.json", """
            {
              "version": 1,
              // comments are allowed
              "variables": [
                { "name": "volume", "type": "float", "value": "0.5" },
                { "name": "weather", "type": "enum", "enumType": "Weather", "value": "Snow" },
                { "name": "unlocked", "type": "array", "elementType": "string", "values": ["Forest", "Lake"] },
                { "name": "holder", "type": "object" },
              ]
            }
            """);
        Assert.Empty(GlobalVariables.Load(_host.Runtime, path));
        var globals = GlobalVariables.Of(_host.Runtime);
        var volume = globals["volume"];
        Assert.Equal(0.5f, volume.RawValue);
        Assert.Equal(Weather.Snow, globals["weather"].RawValue);
        Assert.Equal(["Forest", "Lake"], ((ArrayVariable)globals["unlocked"]).ToArray());
        Assert.Null(globals["holder"].RawValue);

        // The first entry matches the existing float and updates it; the second asks for an int
        // where a string array exists and is refused. Indexes in problems count from zero, hence
        // variables[1].
        var again = Write("second.json", """{ "version": 1, "variables": [ { "name": "volume", "type": "float", "value": "0.8" }, { "name": "unlocked", "type": "int" } ] }""");
        var problem = Assert.Single(GlobalVariables.Load(_host.Runtime, again));

        // Updating in place keeps the object's identity, so whatever already holds the variable
        // sees 0.8 without being bound again.
        Assert.Same(volume, globals["volume"]);
        Assert.Equal(0.8f, volume.RawValue);
        Assert.Equal($"{again}: variables[1] 'unlocked': is already a string array variable, not an int one", problem);
    }

    [Fact]
    public void Every_problem_of_a_globals_file_is_logged_with_the_file_and_place()
    {
        var path = Write("bad.json", """
            { "version": 1, "variables": [
                { "name": "a", "type": "integer" },
                { "name": "b", "type": "int", "value": "two" },
                { "name": "c", "type": "object", "value": "Crate" },
                { "name": "d", "type": "bool", "value": "true" },
                { "name": "d", "type": "bool" }
            ] }
            """);

        // Loading goes on after a bad entry: of five entries, four are reported in file order, and
        // only index 3, the first "d", is fine.
        var problems = GlobalVariables.Load(_host.Runtime, path);

        Assert.Equal(
            [
                $"{path}: variables[0] 'a': unknown type 'integer' (types: int, float, bool, string, vector2, vector3, color, object, curve, enum, array)",
                $"{path}: variables[1] 'b': 'two' is not an int",
                $"{path}: variables[2] 'c': object variables here start empty; leave \"value\" empty",
                $"{path}: variables[4] 'd': there are two variables named 'd'",
            ],
            problems);
        Assert.Equal(problems, _host.Errors);
        // The duplicate is refused but the first "d" stays, so one bad entry does not undo the
        // good ones.
        Assert.True(GlobalVariables.Of(_host.Runtime).Contains("d"));
    }

    /// <summary>
    /// The cases are a misspelt property, a number where a string is needed, JSON that is cut
    /// short, and an unknown version. Each must give exactly one problem, starting with the path.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "variables": [ { "nmae": "x", "type": "int" } ] }""", "nmae")]
    [InlineData("""{ "version": 1, "variables": [ { "name": "x", "type": "int", "value": 3 } ] }""", "$.variables[0].value")]
    [InlineData("""{ "version": 1, "variables": [ """, "There is an open JSON object or array that should be closed. Path: $.variables")]
    [InlineData("""{ "version": 2, "variables": [] }""", "version 2 is not known (this game reads version 1)")]
    public void A_broken_globals_file_says_where(string json, string expected)
    {
        var path = Write("bad.json", json);

        var problem = Assert.Single(GlobalVariables.Load(_host.Runtime, path));

        Assert.StartsWith($"{path}: ", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_folder_globals_file_is_read_on_first_use()
    {
        // The file must exist before the globals are first asked for, because nothing here calls
        // Load before Of: that first use reads it from the content root.
        Write(GlobalVariables.FileName, """{ "version": 1, "variables": [ { "name": "greeting", "type": "string", "value": "hi" } ] }""");
        using var host = new TestHost(contentRoot: _folder.Path);

        Assert.Equal("hi", GlobalVariables.Of(host.Runtime).Get<string>("greeting"));
        // A missing file is reported as a problem and does not throw.
        Assert.Single(GlobalVariables.Load(host.Runtime, "missing.json"));
    }

    [Fact]
    public void The_game_globals_file_loads_without_problems()
    {
        using var host = new TestHost(contentRoot: Repository.Content);

        Assert.Empty(GlobalVariables.Load(host.Runtime, GlobalVariables.FileName));
        // Without this check an empty list of variables would pass as well.
        Assert.NotEmpty(GlobalVariables.Of(host.Runtime));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Returns the path of the written file, which the tests expect at the start of each problem.
    /// </summary>
    private string Write(string name, string json)
    {
        return _folder.Write(name, json);
    }
}
