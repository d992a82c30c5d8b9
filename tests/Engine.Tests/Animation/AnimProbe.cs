using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Members of the kinds the UI's groups, rectangles and images carry (alpha, anchoredPosition, color), for clips to animate.</summary>
public sealed class AnimProbe : Component
{
    public float alpha = 1f;

    public Vector2 anchoredPosition;

    public Color color = Color.white;

    public int count;

    public bool flag;

    public Quaternion spin = Quaternion.Identity;

    /// <summary>A property rather than a field, to show both bind.</summary>
    public float level { get; set; }

    public float readOnly => alpha;

    public string label = "";

    /// <summary>How many times <see cref="level"/>'s setter ran: an unchanged pose is not written again.</summary>
    public int writes;

    public float counted
    {
        get => level;
        set
        {
            level = value;
            writes++;
        }
    }
}
