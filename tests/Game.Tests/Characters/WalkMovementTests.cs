/*
 * Checks that Movement scales movementVector by the frame time: 30 frames of 1/30 s and 120 of
 * 1/120 s both last one second, so z goes from 3 to 5, within a tolerance for accumulated
 * rounding.
 */
using System.Numerics;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

public sealed class WalkMovementTests
{
    [Theory]
    [InlineData(1f / 30f, 30)]
    [InlineData(1f / 120f, 120)]
    public void It_moves_its_object_by_its_vector_per_second_whatever_the_frame_rate(float frameTime, int frames)
    {
        using var host = new TestHost(frameTime: frameTime);
        var mover = host.Create("Target", new Vector3(1f, 2f, 3f)).AddComponent<Movement>();
        mover.movementVector = new Vector3(0f, 0f, 2f);

        host.Step(frames);

        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 5f), mover.transform.position) < 1e-4f, $"at {mover.transform.position}");
    }
}
