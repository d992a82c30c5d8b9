using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>The phone's photo viewer: a thumbnail button hands in its photo and its title.</summary>
public sealed class Gallery : Component
{
    [Header("OBJECTS")]
    public Text? photoText;
    public Image? photoViewer;

    /// <summary>Set in the scene; nothing here reads it.</summary>
    [Header("VARIABLES")]
    public Sprite? selectedPhotoUI;

    public void SetPhoto(Sprite selectedPhoto) => Wired.Need(photoViewer, this, nameof(photoViewer)).sprite = selectedPhoto;

    public void SetTitle(string photoTitle) => Wired.Need(photoText, this, nameof(photoText)).text = photoTitle;
}
