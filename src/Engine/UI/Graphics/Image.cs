namespace Openfield.Engine.UI;

/// <summary>
/// A picture in a rectangle, tinted by <see cref="Graphic.color"/>; without a picture it is a
/// plain rectangle of that colour. Filled images show a share of it, swept horizontally,
/// vertically or radially. With a <see cref="material"/> the whole picture is drawn through
/// that material's shader (the dissolve, the blur).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture (a texture or a rectangle of one); without one the image is a plain rectangle of its colour.</summary>
    public Sprite? sprite;

    /// <summary>The shader and its properties the picture is drawn with; none for the plain UI shader. A filled image with a material is drawn whole.</summary>
    public Material? material;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Where the fill starts; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;
    public bool preserveAspect;

    /// <summary>The share shown when filled, kept within 0 to 1.</summary>
    [ContentMember]
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
