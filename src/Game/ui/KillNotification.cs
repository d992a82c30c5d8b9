using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// The kill feed: K writes the next enemy and weapon into the entry template and adds a copy of
/// it to the list. The list's layout places the entries; none is ever taken away, so the list
/// that shows them clips or scrolls.
/// </summary>
public sealed class KillNotification : Component
{
    /// <summary>The key that adds an entry (engine key code 107).</summary>
    public const KeyCode SendKey = KeyCode.K;

    /// <summary>The list that receives the entries.</summary>
    public Transform? objectParent;

    /// <summary>The entry template.</summary>
    public SceneObject? notificationObject;

    /// <summary>Texts of the next entry.</summary>
    public string enemyNickname = "";
    public string usedWeapon = "";

    /// <summary>The template's text fields.</summary>
    public Text? enemyNickText;
    public Text? usedWeaponText;

    /// <summary>When true the template's texts are left as they are.</summary>
    public bool isTop;

    protected override void Update()
    {
        if (TouchInput.GetKeyDown(SendKey))
        {
            SetNotification();
            SendNotification();
        }
    }

    /// <summary>Writes the next enemy and weapon into the template, unless <see cref="isTop"/>.</summary>
    public void SetNotification()
    {
        if (isTop)
        {
            return;
        }

        Wired.Need(enemyNickText, this, nameof(enemyNickText)).text = enemyNickname;
        Wired.Need(usedWeaponText, this, nameof(usedWeaponText)).text = usedWeapon;
    }

    /// <summary>Adds a copy of the template, made at the world origin with no rotation, to the list, keeping its world placement.</summary>
    public void SendNotification()
    {
        var template = Wired.Need(notificationObject, this, nameof(notificationObject));
        var list = Wired.Need(objectParent, this, nameof(objectParent));
        var entry = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        entry.transform.SetParent(list, worldPositionStays: true);
    }
}
