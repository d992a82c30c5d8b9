using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Picks the colour under the pointer from the picture of the image on this object when it is
/// clicked, and raises <see cref="OnColorPicked"/> with it. The pointer is read in screen
/// pixels, so the image belongs on a screen-space canvas.
/// </summary>
public sealed class ImageColorPicker : Component, IPointerClickHandler
{
    /// <summary>The last colour picked.</summary>
    public Color selectedColor;

    public UiEvent<Color> OnColorPicked = new();

    private readonly Vector3[] _corners = new Vector3[4];

    public void OnPointerClick(PointerEventData eventData)
    {
        var image = Wired.On<Image>(sceneObject, this, "object");
        image.rectTransform.GetWorldCorners(_corners);
        var bottomLeft = _corners[0];
        var topRight = _corners[2];
        var pointer = runtime.Input.mousePosition;
        var u = (pointer.X - bottomLeft.X) / (topRight.X - bottomLeft.X);
        var v = (pointer.Y - bottomLeft.Y) / (topRight.Y - bottomLeft.Y);
        var texture = Wired.Need(Wired.Need(image.sprite, this, "the image's sprite").texture, this, "the sprite's texture");
        var sample = texture.GetPixelBilinear(u, v);
        selectedColor = new Color(sample.r, sample.g, sample.b, 1f);
        OnColorPicked.Invoke(selectedColor);
    }
}
