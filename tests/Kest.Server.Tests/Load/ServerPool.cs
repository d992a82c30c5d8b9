namespace Openfield.Kest.Server.Tests;

/// <summary>The addresses of the server processes that are meant to be alive, as a load balancer would know them.</summary>
internal sealed class ServerPool
{
    private Uri[] _live = [];

    public void Set(params Uri[] live) => Volatile.Write(ref _live, live);

    /// <summary>One of the live addresses, in turn.</summary>
    public Uri Pick(int turn)
    {
        var live = Volatile.Read(ref _live);
        return live[(turn & int.MaxValue) % live.Length];
    }
}
