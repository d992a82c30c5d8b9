using System.Numerics;
using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Waves, bobs or drifts a scene object around where it was when the state was entered: each
/// step moves a target point along a direction by an interpolation scalar and eases the object
/// toward it. Loops until the state is left, or runs for a set time, puts the object back and
/// finishes (or sends its exit event).
/// </summary>
[ActionCategory("Scene Object")]
[Help("Sine wave or motion effect for any scene object: a camera, a canvas, a cube and so on.")]
[HelpLink("https://forum.openfield.dev/t/object-motion-fx")]
public sealed class ObjectMotionFx : StateAction
{
    public const string MainCameraTag = "MainCamera";

    private Transform? _transform;
    private float _shakeTime;
    private Vector3 _startPos;
    private Vector3 _direction = VectorMath.Up;
    private float _t;
    private float _a;
    private bool _positionObjectbool;
    private bool _animationCurvebool;
    private bool _mainCamera;

    [Section("Moved Object")]
    [Required]
    [Help("The scene object to move.")]
    public TargetObject movedObject = TargetObject.Empty;

    [Section("Setup")]
    [Help("Set time")]
    public FloatParam setTime = 5f;

    [Help("How far the object moves")]
    public FloatParam amplitude = 10f;

    [Slider(0.01f, 2f)]
    [Help("How quickly the object moves")]
    public FloatParam speed = 1f;

    [Section("Interpolation Setup")]
    [Help("Select interpolation type.")]
    public LerpInterpolationType interpolation = LerpInterpolationType.EaseIn;

    [Help("Only works if interpolation is set to curve!)")]
    public CurveParam lerpCurve = new();

    [Section("Vector 3 Setup")]
    [Help("Vector3 Direction")]
    public Vector3Direction vectordirection = Vector3Direction.up;

    [Title("or Input Vector3 Direction")]
    public Vector3Param objDirection = new();

    [Section("Set loop")]
    [Note("The action repeats every frame. To end a loop, bind a bool variable and set it false during play.")]
    public BoolParam loop = true;

    [Section("Events")]
    [Help("Leave state when finished shaking")]
    public BoolParam exitOnFinish = new();

    public EventParam exit = EventParam.Empty;

    /// <summary>Remaining run time in seconds; counts down with every step, also while looping.</summary>
    public float shakeTime => _shakeTime;

    /// <summary>World position of the target when the state was entered.</summary>
    public Vector3 startPos => _startPos;

    public Vector3 direction => _direction;

    /// <summary>The last interpolation scalar; kept from one visit of the state to the next.</summary>
    public float t => _t;

    public float a => _a;

    public bool positionObjectbool => _positionObjectbool;

    public bool animationCurvebool => _animationCurvebool;

    /// <summary>Set when the target is tagged "MainCamera"; only a reset clears it.</summary>
    public bool mainCamera => _mainCamera;

    public override void Reset()
    {
        movedObject = TargetObject.Empty;
        setTime = 5f;
        amplitude = 10f;
        speed = 1f;
        interpolation = LerpInterpolationType.EaseIn;
        lerpCurve = new CurveParam();
        vectordirection = Vector3Direction.up;
        loop = true;
        exit = EventParam.Empty;
        _shakeTime = 0f;
        _direction = VectorMath.Up;
        _mainCamera = false;

        // objDirection and exitOnFinish keep what the designer set
    }

    public override void OnPreprocess() => AskForLateUpdate();

    public override string ErrorCheck() =>
        movedObject.IsEmpty ? "Moved Object is empty: choose the scene object to move" : "";

    public override void OnEnter()
    {
        var target = Resolve(movedObject)
            ?? throw new InvalidOperationException($"{nameof(movedObject)} names no scene object ({movedObject}); the object cannot be moved");
        _transform = target.transform;
        _shakeTime = setTime.Value;
        _startPos = _transform.position;
        _a = amplitude.Value;
        if (target.CompareTag(MainCameraTag))
        {
            _mainCamera = true;
        }
    }

    /// <summary>A camera target takes two steps here and one more in the late-update pass; any other target one.</summary>
    public override void OnUpdate()
    {
        if (_mainCamera)
        {
            OnLateUpdate();
        }

        StepOrFinish();
    }

    public override void OnLateUpdate()
    {
        if (_mainCamera)
        {
            StepOrFinish();
        }
    }

    /// <summary>One motion step while looping or while time is left; otherwise back to the start.</summary>
    private void StepOrFinish()
    {
        if (loop.Value || _shakeTime > 0f)
        {
            Step();
            return;
        }

        Target.position = _startPos;
        if (exitOnFinish.Value)
        {
            // no finish on this path: if exit leads nowhere the return repeats every frame
            SendEvent(exit);
        }
        else
        {
            Finish();
        }
    }

    private void Step()
    {
        var time = Owner.runtime.Clock;
        var dt = time.DeltaTime;
        var sceneTime = time.SceneTime;
        _a = amplitude.Value;

        if (ObjectMotionMath.Preset(vectordirection) is { } preset)
        {
            _direction = preset;
            _positionObjectbool = false;
        }
        else if (vectordirection == Vector3Direction.other)
        {
            _positionObjectbool = true;
        }

        if (_positionObjectbool)
        {
            _direction = objDirection.Value;
        }

        if (interpolation == LerpInterpolationType.Curve)
        {
            _animationCurvebool = true;
        }
        else if (ObjectMotionMath.Scalar(interpolation, sceneTime, _a, speed.Value, setTime.Value) is { } scalar)
        {
            _t = scalar;
            _animationCurvebool = false;
        }

        Vector3 goal;
        float k;
        if (_animationCurvebool)
        {
            var h = lerpCurve.Value.Evaluate(_a * MathF.Sin(sceneTime));
            goal = _startPos + (_direction * h);
            k = Math.Clamp(dt, 0f, 1f);
        }
        else
        {
            goal = _startPos + (_direction * _t);
            k = Math.Clamp(dt * setTime.Value, 0f, 1f);
        }

        var p = Target.position;
        Target.position = p + ((goal - p) * k);
        _shakeTime -= dt;
    }

    private Transform Target => _transform ?? throw new InvalidOperationException($"{nameof(ObjectMotionFx)} has no moved object; its state was not entered");
}
