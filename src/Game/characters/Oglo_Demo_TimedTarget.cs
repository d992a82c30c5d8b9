using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Look;

namespace Openfield.Game.Characters;

/// <summary>
/// Switches what a look animator follows through <see cref="Targets"/> in list order, at random
/// intervals between <see cref="TimeRange"/>.x and .y seconds. The first switch comes in the
/// first frame. Without a look animator or without targets a switch changes nothing and only
/// draws the next interval.
/// </summary>
public sealed class Oglo_Demo_TimedTarget : Component
{
    public LookFollower? Look;

    public List<Transform>? Targets;

    /// <summary>Shortest and longest seconds between switches.</summary>
    public Vector2 TimeRange = new(3f, 4f);

    /// <summary>Seconds until the next switch.</summary>
    public float timer;

    /// <summary>Index of the next target.</summary>
    public int current;

    protected override void Update()
    {
        timer -= runtime.Clock.DeltaTime;
        if (timer < 0f)
        {
            if (Look is not null && Targets is { Count: > 0 })
            {
                Look.objectToFollow = GetTarget();
            }

            timer = runtime.Random.Range(TimeRange.X, TimeRange.Y);
        }
    }

    /// <summary>The next target, going round the list; none when the list is empty.</summary>
    public Transform? GetTarget()
    {
        if (Targets is not { Count: > 0 })
        {
            return null;
        }

        if (current >= Targets.Count)
        {
            current = 0;
        }

        var target = Targets[current];
        current++;
        return target;
    }
}
