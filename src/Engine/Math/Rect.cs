using System.Numerics;

namespace Openfield.Engine;

/// <summary>A screen or UI rectangle: x and y of its lower-left corner, width and height.</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + (width / 2f), y + (height / 2f));

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}
