using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// The pick-up feed: F writes the next item's icon and text into the entry template and adds a
/// copy of it to the list. Entries stay; the list that shows them clips or scrolls.
/// </summary>
public sealed class TakeItem : Component
{
    /// <summary>The key that adds an entry (engine key code 102).</summary>
    public const KeyCode SendKey = KeyCode.F;

    /// <summary>The list that receives the entries.</summary>
    public Transform? objectParent;

    /// <summary>The entry template.</summary>
    public SceneObject? itemObject;

    /// <summary>Icon of the next entry, and the template's icon field.</summary>
    public Sprite? icon;
    public Image? iconObject;

    /// <summary>Text of the next entry, and the template's text field.</summary>
    public string itemText = "";
    public Text? textObject;

    protected override void Update()
    {
        if (TouchInput.GetKeyDown(SendKey))
        {
            SetItem();
            SendItem();
        }
    }

    /// <summary>Writes the next icon and text into the template.</summary>
    public void SetItem()
    {
        Wired.Need(iconObject, this, nameof(iconObject)).sprite = icon;
        Wired.Need(textObject, this, nameof(textObject)).text = itemText;
    }

    /// <summary>Adds a copy of the template, made at the world origin with no rotation, to the list, keeping its world placement.</summary>
    public void SendItem()
    {
        var template = Wired.Need(itemObject, this, nameof(itemObject));
        var list = Wired.Need(objectParent, this, nameof(objectParent));
        var entry = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        entry.transform.SetParent(list, worldPositionStays: true);
    }
}
