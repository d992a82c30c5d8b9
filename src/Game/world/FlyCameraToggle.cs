using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>
/// The debug fly camera on a key. Flying turns on the fly parts (the fly controller and the
/// camera's own tile requester, so the streaming follows the flight) and turns off the walk
/// parts (the follow camera, the player's tile requester and its click-to-walk), and puts the
/// camera back where it last flew, at first where the scene placed it. The key again hands the
/// view back to the walk parts.
/// </summary>
public sealed class FlyCameraToggle : Component
{
    public KeyCode key = KeyCode.F2;

    /// <summary>In fly mode now; the scene's value is the mode it starts in.</summary>
    public bool flying;

    /// <summary>The camera whose place in flight is kept.</summary>
    public SceneObject? flyCamera;

    /// <summary>Enabled while flying, disabled while walking.</summary>
    public List<Component> flyParts = [];

    /// <summary>Enabled while walking, disabled while flying.</summary>
    public List<Component> walkParts = [];

    private Vector3 _flyPosition;
    private Quaternion _flyRotation = Quaternion.Identity;
    private bool _hasFlyPose;

    /// <summary>Before anything has started, so the place kept is the scene's, not where the follow camera took it.</summary>
    protected override void OnEnable()
    {
        if (flyCamera is not null && !_hasFlyPose)
        {
            _flyPosition = flyCamera.transform.position;
            _flyRotation = flyCamera.transform.rotation;
            _hasFlyPose = true;
        }

        Apply();
    }

    protected override void Update()
    {
        if (runtime.Input.GetKeyDown(key))
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        if (flyCamera is not null)
        {
            var t = flyCamera.transform;
            if (flying)
            {
                _flyPosition = t.position;
                _flyRotation = t.rotation;
                _hasFlyPose = true;
            }
            else if (_hasFlyPose)
            {
                t.SetPositionAndRotation(_flyPosition, _flyRotation);
            }
        }

        flying = !flying;
        Apply();
        runtime.Log.Info(flying ? "Fly camera on" : "Fly camera off: following the player");
    }

    private void Apply()
    {
        foreach (var part in walkParts)
        {
            if (part is not null)
            {
                part.enabled = !flying;
            }
        }

        foreach (var part in flyParts)
        {
            if (part is not null)
            {
                part.enabled = flying;
            }
        }
    }
}
