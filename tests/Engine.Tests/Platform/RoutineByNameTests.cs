/*
 * Checks that a component can start and stop routines by method name as well as from an
 * enumerator. RoutinePager offers a method for each lookup case and logs to Calls, so a test sees
 * what ran and in what order. A start runs the routine up to its first yield at once, and
 * host.Step resumes it. A failed lookup does not throw: it returns null and adds one entry to
 * host.Errors.
 */
using System.Collections;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class RoutineByNameTests
{
    private class RoutinePager : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Starts the routine by its string name, so renaming ChangePage would still compile but
        /// fail at run time.
        /// </summary>
        public void newPanel(int page) => StartRoutine("ChangePage", page);

        /// <summary>
        /// Private, yet it must be found by name. The yield splits its two log entries between the
        /// starting call and the next step.
        /// </summary>
        private IEnumerator ChangePage(int newPage)
        {
            Calls.Add($"change {newPage} begins");
            yield return null;
            Calls.Add($"change {newPage} ends");
        }

        /// <summary>
        /// Has no end of its own, so it stays alive until it is stopped, which the stopping test
        /// relies on.
        /// </summary>
        public IEnumerator Blink()
        {
            while (true)
            {
                Calls.Add("blink");
                yield return null;
            }
        }

        public IEnumerator Greet(string? who)
        {
            Calls.Add("hello " + (who ?? "nobody"));
            yield break;
        }

        /// <summary>
        /// Shares its name with the overload below, so the name alone cannot decide; the lookup
        /// must also weigh the argument. Both log the same line.
        /// </summary>
        public IEnumerator Twice(int n) => Twice();

        public IEnumerator Twice()
        {
            Calls.Add("twice");
            yield break;
        }

        /// <summary>
        /// Takes an argument like a routine but returns void, so the lookup must reject it without
        /// calling it, or Calls would not stay empty.
        /// </summary>
        public void NotARoutine(int n) => Calls.Add("not " + n);
    }

    /// <summary>
    /// Declares nothing itself. Reflection on a derived type does not list the private methods of
    /// its base, so finding ChangePage takes a search up the base types.
    /// </summary>
    private sealed class DerivedRoutinePager : RoutinePager
    {
    }

    [Fact]
    public void A_routine_started_by_name_gets_its_argument_and_runs_to_its_first_yield_at_once()
    {
        using var host = new TestHost();
        var pager = host.Create("pager").AddComponent<RoutinePager>();

        pager.newPanel(2);
        Assert.Equal(["change 2 begins"], pager.Calls);

        host.Step();
        Assert.Equal(["change 2 begins", "change 2 ends"], pager.Calls);
        // A finished routine must be dropped in the same step that ends it.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    /// <summary>
    /// Null serves both as a value and as no argument: Greet receives it as its string, while Twice
    /// falls back to the overload without parameters.
    /// </summary>
    [Theory]
    [InlineData("Greet", "menu", "hello menu")]
    [InlineData("Greet", null, "hello nobody")]
    [InlineData("Twice", null, "twice")]
    [InlineData("Twice", 3, "twice")]
    public void The_method_that_takes_the_argument_given_is_chosen(string method, object? arg, string said)
    {
        using var host = new TestHost();
        var pager = host.Create("pager").AddComponent<RoutinePager>();

        Assert.NotNull(pager.StartRoutine(method, arg));

        Assert.Equal([said], pager.Calls);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Routines_declared_on_a_base_type_are_found_by_name()
    {
        using var host = new TestHost();
        var pager = host.Create("pager").AddComponent<DerivedRoutinePager>();

        pager.StartRoutine("ChangePage", 1);

        Assert.Equal(["change 1 begins"], pager.Calls);
    }

    /// <summary>
    /// ChangePage takes an int, so the text "two" does not fit and null cannot be passed either.
    /// Each case has its own wording.
    /// </summary>
    [Theory]
    [InlineData("Missing", null, "has no routine named 'Missing'")]
    [InlineData("NotARoutine", 1, "has no routine named 'NotARoutine'")]
    [InlineData("ChangePage", "two", "cannot take an argument of type String")]
    [InlineData("ChangePage", null, "needs an argument")]
    public void A_name_or_argument_that_fits_no_routine_is_an_error_naming_the_component_and_method(string method, object? arg, string why)
    {
        using var host = new TestHost();
        var pager = host.Create("pager").AddComponent<RoutinePager>();

        Assert.Null(pager.StartRoutine(method, arg));

        var error = Assert.Single(host.Errors);
        Assert.Contains("pager (RoutinePager)", error, StringComparison.Ordinal);
        Assert.Contains($"'{method}'", error, StringComparison.Ordinal);
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.Empty(pager.Calls);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Stopping_by_name_stops_only_the_routines_started_under_that_name()
    {
        using var host = new TestHost();
        var pager = host.Create("pager").AddComponent<RoutinePager>();
        var other = host.Create("other").AddComponent<RoutinePager>();
        pager.StartRoutine("Blink");
        other.StartRoutine("Blink");
        var unnamed = pager.StartRoutine(pager.Blink());
        // Every start has already logged one blink; clearing leaves only what the two steps add.
        pager.Calls.Clear();
        other.Calls.Clear();

        // Stops one of three running routines: the same name on the other component and the
        // nameless one on this component must both go on.
        pager.StopRoutine("Blink");
        host.Step(2);

        Assert.Equal(["blink", "blink"], pager.Calls); // the routine started without a name goes on
        Assert.Equal(["blink", "blink"], other.Calls);
        Assert.False(unnamed.IsDone);
        Assert.Null(unnamed.MethodName);
    }
}
