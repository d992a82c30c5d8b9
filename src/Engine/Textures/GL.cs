namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's active render target.</summary>
public static class GL
{
    /// <summary>
    /// Clears the active target: its colour to <paramref name="backgroundColor"/> (single
    /// channels take the red) when <paramref name="clearColor"/> is set. The CPU keeps no depth
    /// plane, so clearing depth has nothing to clear. With no active target (the screen) the
    /// window clears its own picture and this does nothing.
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        if (clearColor && RenderTexture.active is { } target)
        {
            Texels.Fill(target.format, target.GetRawData(), backgroundColor);
        }
    }
}
