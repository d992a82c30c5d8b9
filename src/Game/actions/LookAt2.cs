using System.Numerics;
using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Turns an object so its forward axis points at a target object, a world position, or an
/// offset in the target object's space, optionally keeping it upright about the world's or its
/// own up axis. Aims in the late-update pass, after everything else has moved.
/// </summary>
[ActionCategory("Transform")]
[Help("Turns an object so that its forward axis points at a target: an object or a world position. A position given together with an object is an offset in that object's local space. The look can be kept in the object's local space, so that Keep Vertical works about its own up axis.")]
[HelpLink("https://forum.openfield.dev/t/look-at-2")]
public sealed class LookAt2 : StateAction
{
    private SceneObject? _rotated;
    private SceneObject? _target;
    private Vector3 _lookAtPos;
    private Vector3 _upVectorValue;

    [Required]
    [Help("The object to rotate.")]
    public TargetObject rotatedObject = TargetObject.Empty;

    [Help("The object to look at.")]
    public SceneObjectParam targetObject = new();

    [Help("World position to look at, or local offset from Target Object if specified.")]
    public Vector3Param targetPosition = Vector3Param.None;

    [Help("The up direction the rotation should follow. None means the world's up.")]
    public Vector3Param upVector = Vector3Param.None;

    [Help("Don't rotate vertically.")]
    public BoolParam keepVertical = true;

    [Help("If Keep vertical is true, constraintLocally will use the local vertical axis, not the world vertical axis.")]
    public BoolParam constraintLocally = true;

    [Title("Draw Debug Line")]
    [Help("Draw a line from the object to the target (with debug drawing on).")]
    public BoolParam debug = false;

    [Help("Color to use for the debug line.")]
    public ColorParam debugLineColor = Color.yellow;

    [Help("Repeat every frame.")]
    public bool everyFrame = true;

    /// <summary>The world point aimed at in the last step.</summary>
    public Vector3 lookAtPos => _lookAtPos;

    /// <summary>The up direction used in the last step.</summary>
    public Vector3 upVectorValue => _upVectorValue;

    public override void Reset()
    {
        rotatedObject = TargetObject.Empty;
        targetObject = new SceneObjectParam();
        targetPosition = Vector3Param.None;
        upVector = Vector3Param.None;
        keepVertical = true;
        constraintLocally = true;
        debug = false;
        debugLineColor = Color.yellow;
        everyFrame = true;
    }

    public override void OnPreprocess() => AskForLateUpdate();

    public override void OnEnter()
    {
        DoLookAt();
        if (!everyFrame)
        {
            Finish();
        }
    }

    public override void OnLateUpdate() => DoLookAt();

    private void DoLookAt()
    {
        if (!UpdateLookAtPosition())
        {
            return;
        }

        var t = _rotated!.transform;
        if (!keepVertical.Value || !constraintLocally.Value)
        {
            t.LookAt(_lookAtPos, _upVectorValue);
        }

        if (debug.Value)
        {
            var from = t.position;
            Owner.runtime.Services.Get<DebugDraw>().Line(from, from + _upVectorValue, Color.red);
            Owner.runtime.Services.Get<DebugDraw>().Line(from, _lookAtPos, debugLineColor.Value);
        }
    }

    /// <summary>Works out the point and up direction to aim with; false when there is nothing to aim at.</summary>
    private bool UpdateLookAtPosition()
    {
        _rotated = Resolve(rotatedObject);
        if (_rotated is null)
        {
            return false;
        }

        _target = targetObject.Value is { destroyed: false } o ? o : null;
        if (_target is null && targetPosition.IsNone)
        {
            return false;
        }

        if (_target is not null)
        {
            _lookAtPos = targetPosition.IsNone ? _target.transform.position : _target.transform.TransformPoint(targetPosition.Value);
        }
        else
        {
            _lookAtPos = targetPosition.Value;
        }

        _upVectorValue = upVector.IsNone ? VectorMath.Up : upVector.Value;
        if (!keepVertical.Value)
        {
            return true;
        }

        var t = _rotated.transform;
        if (constraintLocally.Value)
        {
            _upVectorValue = t.TransformDirection(_upVectorValue);
            var forward = VectorMath.ProjectOnPlane(_lookAtPos - t.position, _upVectorValue);

            // a target straight above or below leaves no heading: keep the one the object has
            if (VectorMath.Normalize(forward) != Vector3.Zero)
            {
                t.rotation = Rotations.LookRotation(forward, _upVectorValue);
            }

            return true;
        }

        _lookAtPos.Y = t.position.Y;
        return true;
    }
}
