using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Lines game code asks for while debugging; the renderer draws them when <see cref="enabled"/>
/// is on. The list is emptied when the next frame starts, so a line shows while it is re-added.
/// </summary>
public sealed class DebugDraw : IFrameStartService
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> _lines = [];

    public bool enabled { get; set; }

    public IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> Lines => _lines;

    public void Line(Vector3 from, Vector3 to, Color color) => _lines.Add((from, to, color));

    void IFrameStartService.FrameStarted() => _lines.Clear();
}
