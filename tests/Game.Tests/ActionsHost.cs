using Openfield.Engine;

namespace Openfield.Game.Tests;

/// <summary>The kit's host as the action tests use it: a coarser frame, and a wall clock that moves on with game time, so throttled work comes due as frames pass.</summary>
public sealed class ActionsHost : TestHost
{
    /// <param name="contentRoot">A content folder to read scenes with the game's actions from; none for tests that build their objects in code.</param>
    public ActionsHost(float frameTime = 0.1f, string? contentRoot = null)
        : base(contentRoot, frameTime: frameTime, seed: 7, clockRunsWithFrames: true)
    {
        if (contentRoot is not null)
        {
            JsonContent.RegisterAssembly(typeof(Game.Actions.ObjectMotionFx).Assembly);
            JsonContent.RegisterAssembly(typeof(StateMachines.StateMachineRunner).Assembly);
        }
    }
}
