/*
 * Drives the spreadsheet actions against a small comma-separated file written anew before each
 * test. Most cases go through Sheet, which chains three states, Create, Load and Use, and runs
 * them within one stepped frame, so its caller gets a machine whose actions have already run. The
 * actions share one sheet object through the machine's "sheet" variable. Failures are read from an
 * action's errorMessage and, where an error event is wired, from the state it leads to.
 */
using System.Numerics;
using Openfield.Game.SaveActions;
using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>The spreadsheet actions on a real comma-separated file in the save folder.</summary>
public sealed class SaveActionsSpreadsheetTests : IDisposable
{
    private readonly SaveActionsHost host = new();

    public SaveActionsSpreadsheetTests()
    {
        Directory.CreateDirectory(host.DataFolder);
        // Rows count from 0 with the header as row 0, so wolf is row 1 and "Grey, old" row 2. The
        // quoted comma, the leading zeros in 007 and the 1 used as a boolean are there to test the
        // parsing.
        File.WriteAllText(host.SavePath("Kest.csv"), "name,hp,speed,boss,mode\r\nwolf,12,1.5,false,Binary\r\n\"Grey, old\",007,-0.25,1,JSON\r\n");
    }

    public void Dispose() => host.Dispose();

    /// <summary>A machine that creates a sheet, loads Kest.csv into it and then runs the given actions.</summary>
    private StateMachine Sheet(Action<StateMachine> variables, params StateAction[] then)
    {
        var m = host.Machine();
        m.Variables.Add<object?>("sheet", null);
        // The caller's variables must exist before the machine runs, because the actions in Use
        // are bound to them by name.
        variables(m);
        var create = m.AddState("Create");
        create.AddAction(Reset(new KestSpreadsheetCreate(), a => a.fsmKestSpreadsheet = ObjectParam.Bound("sheet")));
        create.AddTransition(StateMachine.FinishedEvent, "Load");
        var load = m.AddState("Load");
        // No path is set, so the action reads the default that Reset gave it, which is the
        // Kest.csv written by the constructor.
        load.AddAction(Reset(new KestSpreadsheetLoad(), a => a.fsmKestSpreadsheet = ObjectParam.Bound("sheet")));
        load.AddTransition(StateMachine.FinishedEvent, "Use");
        // Use has no transitions, so the machine stays here even if an action sends "error". Tests
        // built on Sheet check the message, not a change of state.
        var use = m.AddState("Use");
        foreach (var action in then)
        {
            use.AddAction(action);
        }

        host.Run(m);
        host.Step();
        return m;
    }

    /// <summary>
    /// The action is not told a type: the variable bound to value decides how the cell's text is
    /// read.
    /// </summary>
    private static KestSpreadsheetGetCell Get(int col, int row, string variable) => Reset(new KestSpreadsheetGetCell(), a =>
    {
        a.fsmKestSpreadsheet = ObjectParam.Bound("sheet");
        a.col = col;
        a.row = row;
        a.value = AnyParam.Bound(variable);
    });

    [Fact]
    public void GetCell_reads_each_cell_as_the_type_of_the_variable_bound_to_value()
    {
        // Get takes the column first. Get(1, 2) is the text 007 and gives 7, Get(3, 2) is 1 and
        // gives true, and Get(4, 1) is Binary and gives the enum value.
        var m = Sheet(v =>
        {
            v.Variables.Add("name", "");
            v.Variables.Add("hp", 0);
            v.Variables.Add("speed", 0f);
            v.Variables.Add("boss", false);
            v.Variables.Add(new EnumVariable("mode", typeof(KestFormat)));
        }, Get(0, 2, "name"), Get(1, 2, "hp"), Get(2, 2, "speed"), Get(3, 2, "boss"), Get(4, 1, "mode"));

        Assert.Empty(host.Errors);
        Assert.Equal("Grey, old", m.Variables.Get<string>("name"));
        Assert.Equal(7, m.Variables.Get<int>("hp"));
        Assert.Equal(-0.25f, m.Variables.Get<float>("speed"));
        Assert.True(m.Variables.Get<bool>("boss"));
        Assert.Equal(KestFormat.Binary, m.Variables["mode"].RawValue);
    }

    [Fact]
    public void A_cell_that_does_not_read_as_the_variables_type_goes_through_the_error_convention()
    {
        var get = Get(0, 1, "hp");
        get.errorEvent = "error";
        // The cell at column 0, row 1 is "wolf", which is no integer. The variable starts at 5 so
        // the test can see that a failed read leaves it as it was.
        var m = Sheet(v => v.Variables.Add("hp", 5), get);

        Assert.Contains("'wolf'", get.errorMessage.Value, StringComparison.Ordinal);
        Assert.Equal(5, m.Variables.Get<int>("hp"));
    }

    [Fact]
    public void SetCell_writes_the_bound_variables_current_value_and_a_saved_sheet_reads_it_back()
    {
        var set = Reset(new KestSpreadsheetSetCell(), a =>
        {
            a.fsmKestSpreadsheet = ObjectParam.Bound("sheet");
            a.col = 1;
            // The file fills rows 0 to 2, so this write lands one past the end and the sheet has
            // to grow.
            a.row = 3;
            a.value = AnyParam.Bound("hp");
        });
        var m = Sheet(v => v.Variables.Add("hp", 1), set);
        // Sheet has already run the action once with hp at 1. Changing the variable and entering
        // the action again shows that the value is read on each entry, not kept from the first.
        m.Variables.Set("hp", 42);
        set.OnEnter();

        var sheet = ((FsmKestSpreadsheet)m.Variables["sheet"].RawValue!).spreadsheet;
        Assert.Equal(42, sheet.GetCell<int>(1, 3));
        sheet.Save(host.Settings("out.csv"));
        var back = new KestSpreadsheet();
        back.Load(host.Settings("out.csv"));
        // The file holds only text, so the number 42 comes back as "42" when read as a string.
        Assert.Equal("42", back.GetCell<string>(1, 3));
        Assert.Equal("Grey, old", back.GetCell<string>(0, 2));
    }

    [Fact]
    public void Create_entered_twice_replaces_the_variables_sheet_with_a_new_empty_one()
    {
        var m = host.Machine();
        m.AddEvent("again");
        m.Variables.Add<object?>("sheet", null);
        var s = m.AddState("Create");
        s.AddAction(Reset(new KestSpreadsheetCreate(), a => a.fsmKestSpreadsheet = ObjectParam.Bound("sheet")));
        // The transition leads back to its own state, so "again" leaves Create and enters it a
        // second time.
        s.AddTransition("again", "Create");
        host.Run(m);
        host.Step();
        var first = (FsmKestSpreadsheet)m.Variables["sheet"].RawValue!;
        // Marks the first sheet, so the last assert can tell that it was replaced in the variable
        // but not emptied.
        first.spreadsheet.SetCell(0, 0, "kept");

        m.SendEvent("again");

        var second = (FsmKestSpreadsheet)m.Variables["sheet"].RawValue!;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.spreadsheet.RowCount);
        Assert.Equal("kept", first.spreadsheet.GetCell<string>(0, 0));
    }

    [Fact]
    public void Loading_a_missing_file_or_using_no_sheet_fails_through_the_error_convention()
    {
        var m = host.Machine();
        m.Variables.Add<object?>("sheet", new FsmKestSpreadsheet());
        // No error event is set here, so the action records its message and still finishes, which
        // leads to Done. The second machine sets one and ends in Failed.
        var load = host.Single(m, new KestSpreadsheetLoad(), a =>
        {
            a.fsmKestSpreadsheet = ObjectParam.Bound("sheet");
            a.filePath = "Missing.csv";
        });
        host.Run(m);
        host.Step();
        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Contains("Missing.csv", load.errorMessage.Value, StringComparison.Ordinal);

        var n = host.Machine("Other");
        // The sheet parameter is left unbound, which is what the "holds nothing" message reports.
        var get = host.Single(n, new KestSpreadsheetGetCell(), a => a.errorEvent = "error");
        host.Run(n);
        host.Step();
        Assert.Equal("Failed", n.ActiveState?.Name);
        Assert.Contains("holds nothing", get.errorMessage.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_vector_cell_cannot_be_read_and_says_so()
    {
        var get = Get(0, 1, "where");
        var m = Sheet(v => v.Variables.Add("where", Vector3.One), get);
        Assert.Contains("cannot be read", get.errorMessage.Value, StringComparison.Ordinal);
        Assert.Equal(Vector3.One, m.Variables.Get<Vector3>("where"));
    }

    /// <summary>
    /// Reset puts an action's fields back to their defaults, so it must come before configure or it
    /// would wipe the bindings. SaveActionsHost.Single keeps the same order.
    /// </summary>
    private static T Reset<T>(T action, Action<T> configure)
        where T : StateAction
    {
        action.Reset();
        configure(action);
        return action;
    }
}
