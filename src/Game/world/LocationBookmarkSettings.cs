using System.Numerics;

namespace Openfield.Game.World;

/// <summary>One bookmarked place: camera and player poses, the controller that was driving and the scene it was taken in.</summary>
public sealed class LocationBookmarkSettings
{
    /// <summary>Stored in the texts of a bookmark that nothing has filled in.</summary>
    public const string NotSet = "Not Been Set";

    public Vector3 m_savedCameraPosition;

    public Quaternion m_savedCameraRotation = Quaternion.Identity;

    public Vector3 m_savedPlayerPosition;

    public Quaternion m_savedPlayerRotation = Quaternion.Identity;

    public string m_controllerUsed = NotSet;

    public string m_sceneName = NotSet;

    /// <summary>Copies every field of <paramref name="other"/> into this record.</summary>
    public void CopyFrom(LocationBookmarkSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_savedCameraPosition = other.m_savedCameraPosition;
        m_savedCameraRotation = other.m_savedCameraRotation;
        m_savedPlayerPosition = other.m_savedPlayerPosition;
        m_savedPlayerRotation = other.m_savedPlayerRotation;
        m_controllerUsed = other.m_controllerUsed;
        m_sceneName = other.m_sceneName;
    }
}
