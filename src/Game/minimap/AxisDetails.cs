namespace Openfield.Game.Minimap;

/// <summary>An axis and which way along it.</summary>
public record struct AxisDetails(Axis axis, AxisDirection axisDirection);
