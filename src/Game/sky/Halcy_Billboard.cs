using Openfield.Engine;

namespace Openfield.Game.Sky;

/// <summary>A thing placed on the sky (a flare, a planet): where it stands and how big it is. It does nothing per frame.</summary>
public sealed class Halcy_Billboard : Component
{
    public float Altitude;
    public float Azimuth;
    public float Distance = 1f;
    public float Size = 1f;

    /// <summary>The first T on this object or, going up one parent at a time, on its ancestors; none past the root.</summary>
    public T? GetComponentInParents<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
