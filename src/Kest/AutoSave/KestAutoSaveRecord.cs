using System.Numerics;

namespace Openfield.Kest.AutoSave;

/// <summary>What the auto-save manager keeps of one object: its active flag and its local transform.</summary>
public sealed class KestAutoSaveRecord
{
    public bool active = true;

    public Vector3 localPosition;

    public Quaternion localRotation = Quaternion.Identity;

    public Vector3 localScale = Vector3.One;
}
