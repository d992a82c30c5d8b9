using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A rectangle of a texture that UI images and world markers draw: <see cref="rect"/> in texels
/// (x, y of its bottom-left corner), the <see cref="pivot"/> as a fraction of the rectangle, how
/// many texels make one world unit, and a nine-slice <see cref="border"/> in texels (left,
/// bottom, right, top). In a content file a sprite is
/// <c>{ "texture": { "$asset": "textures/ui.png" }, "rect": { "x": 0, "y": 0, "width": 32, "height": 32 } }</c>;
/// a missing rect (zero size) means the whole texture.
/// </summary>
public sealed class Sprite : IContentCheck
{
    public string name = "";

    public Texture2D? texture;

    /// <summary>In texels; zero width and height stand for the whole texture.</summary>
    public Rect rect;

    public Vector2 pivot = new(0.5f, 0.5f);

    public float pixelsPerUnit = 100f;

    /// <summary>Left, bottom, right and top borders in texels, for nine-slice drawing.</summary>
    public Vector4 border;

    /// <summary>A sprite cut from a texture; throws, naming the texture and the rectangle, when the rectangle or border does not fit.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var sprite = new Sprite { texture = texture, rect = rect, pivot = pivot, pixelsPerUnit = pixelsPerUnit, border = border, name = texture.name };
        if (sprite.CheckContent() is { } problem)
        {
            throw new ArgumentException(problem, nameof(rect));
        }

        return sprite;
    }

    /// <summary>The rectangle in texels, with the whole-texture shorthand worked out.</summary>
    public Rect textureRect => rect.width == 0f && rect.height == 0f && texture is { } t ? new Rect(0f, 0f, t.width, t.height) : rect;

    /// <summary>The rectangle as texture coordinates in [0, 1] (what the renderer samples).</summary>
    public Rect uvRect
    {
        get
        {
            var r = textureRect;
            return texture is { } t ? new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height) : new Rect(0f, 0f, 1f, 1f);
        }
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new Vector2(textureRect.width, textureRect.height) / pixelsPerUnit;

    public string? CheckContent()
    {
        var who = name.Length > 0 ? $"Sprite '{name}'" : "A sprite";
        if (texture is null)
        {
            return $"{who} has no texture";
        }

        var r = textureRect;
        if (!(r.width > 0f && r.height > 0f))
        {
            return $"{who}: rect {Describe(r)} must have a width and height above zero";
        }

        if (r.x < 0f || r.y < 0f || r.xMax > texture.width || r.yMax > texture.height)
        {
            return $"{who}: rect {Describe(r)} is not inside texture '{texture.name}' of {texture.width}x{texture.height} texels";
        }

        if (!(pixelsPerUnit > 0f))
        {
            return $"{who}: pixelsPerUnit must be above zero, not {pixelsPerUnit.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        }

        if (border.X < 0f || border.Y < 0f || border.Z < 0f || border.W < 0f || border.X + border.Z > r.width || border.Y + border.W > r.height)
        {
            return FormattableString.Invariant($"{who}: border (left {border.X}, bottom {border.Y}, right {border.Z}, top {border.W}) does not fit in rect {Describe(r)}");
        }

        return null;
    }

    public override string ToString() => $"Sprite '{name}' {Describe(textureRect)} of {texture?.name ?? "no texture"}";

    private static string Describe(Rect r) => FormattableString.Invariant($"(x {r.x}, y {r.y}, width {r.width}, height {r.height})");
}
