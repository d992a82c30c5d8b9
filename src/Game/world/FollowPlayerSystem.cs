using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>
/// Keeps effect objects (particles, the water surface) travelling with the player. It runs
/// after every per-frame update, so they land where the player ended the frame. Without a
/// player given, the main camera is followed.
/// </summary>
public sealed class FollowPlayerSystem : Component
{
    /// <summary>Below this player height the water sits higher, so it still shows from low ground.</summary>
    public const float LowGroundHeight = 1f;

    public const float LowGroundLift = 70f;

    public const float WaterLift = 10f;

    public bool m_followPlayer = true;

    public bool m_isWaterObject;

    public List<SceneObject?>? m_particleObjects = [];

    public Transform? m_player;

    public bool m_useOffset;

    public float m_xoffset = 1250f;

    public float m_zoffset = 300f;

    public float m_yOffset = 200f;

    public bool m_useScale;

    public Vector3 m_scaleSize = Vector3.One;

    protected override void Start()
    {
        if (m_player is null && (Camera.main ?? SceneObject.FindObjectOfType<Camera>()) is { } camera)
        {
            m_player = camera.transform;
        }
    }

    protected override void LateUpdate()
    {
        if (m_followPlayer && m_player is { } player && !player.sceneObject.destroyed && m_particleObjects is { } objects)
        {
            var p = player.position;
            foreach (var obj in objects)
            {
                if (obj is null || obj.destroyed)
                {
                    continue;
                }

                obj.transform.position = Place(p);
            }
        }

        if (m_useScale)
        {
            transform.localScale = m_scaleSize;
        }
    }

    /// <summary>Where a listed object goes for a player at <paramref name="p"/>: x gains its offset, y and z lose theirs.</summary>
    public Vector3 Place(Vector3 p)
    {
        if (!m_useOffset)
        {
            return p;
        }

        if (!m_isWaterObject)
        {
            return new Vector3(p.X + m_xoffset, p.Y - m_yOffset, p.Z - m_zoffset);
        }

        // a NaN height fails the comparison and takes the small lift
        var lift = p.Y < LowGroundHeight ? LowGroundLift : WaterLift;
        return new Vector3(p.X + m_xoffset, p.Y + lift - m_yOffset, p.Z - m_zoffset);
    }
}
