namespace Openfield.Bench.Quick;

/// <summary>
/// One line of the quick mode: an operation measured against its baseline in the same process.
/// <paramref name="Create"/> builds a fresh case (fixture, baseline, measured operation).
/// </summary>
public sealed record QuickBenchmark(string Name, double Goal, Func<IQuickCase> Create);

/// <summary>A prepared benchmark case; both calls do one operation's worth of work.</summary>
public interface IQuickCase : IDisposable
{
    void Baseline();

    void Measured();
}

/// <summary>A case whose measured call must be set up first (the previous call's result put away), outside the time taken.</summary>
public interface IQuickCaseSetup
{
    void BeforeMeasured();
}
