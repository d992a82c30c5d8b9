namespace Openfield.Engine.Desktop.Rendering;

/// <summary>Counts of the last frame, for the frame-rate corner and for tuning.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Triangles, int TerrainTriangles);
