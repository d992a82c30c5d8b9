namespace Openfield.Engine.Desktop.Rendering;

/// <summary>A byte RGBA colour, as vertex colours go to the GPU.</summary>
public readonly record struct Rgba8(byte R, byte G, byte B, byte A)
{
    public static Rgba8 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static Rgba8 White => new(255, 255, 255, 255);

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
