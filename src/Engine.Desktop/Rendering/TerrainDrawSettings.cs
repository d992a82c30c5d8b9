namespace Openfield.Engine.Desktop.Rendering;

/// <summary>How far terrain detail and trees reach; the defaults hold the test world near 60 frames a second under software GL.</summary>
public sealed class TerrainDrawSettings
{
    /// <summary>Chunks nearer than this (world units, to the chunk's box) get full detail; each doubling halves the samples.</summary>
    public float FullDetailDistance { get; set; } = 160f;

    /// <summary>Trees farther than this from the camera are not drawn.</summary>
    public float TreeDistance { get; set; } = 500f;

    /// <summary>Chunk meshes built per frame at most, so a tile that streams in does not stall one frame.</summary>
    public int BuildsPerFrame { get; set; } = 24;
}
