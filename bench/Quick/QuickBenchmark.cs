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

    /// <summary>How many baseline calls one baseline call stands for (a baseline cut short whose cost is linear in its work).</summary>
    double BaselineScale => 1d;
}

/// <summary>A case whose measured call must be set up first (the previous call's result put away), outside the time taken.</summary>
public interface IQuickCaseSetup
{
    void BeforeMeasured();
}

/// <summary>A case that times its two sides itself (in processes of their own) and gives the ratio.</summary>
public interface IQuickOwnRatio
{
    double Ratio();
}
