using System.Collections;
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

/// <summary>Writes every call it gets to the journal as "label:Hook"; sends and finishes as told.</summary>
[ActionCategory("Test")]
[Help("Records its calls.")]
public sealed class Probe : StateAction
{
    public string label = "p";

    /// <summary>Sent from OnEnter.</summary>
    public EventParam sendOnEnter = new();

    /// <summary>Sent from OnUpdate on the update whose number (from 1) is sendOnUpdateAt.</summary>
    public EventParam sendOnUpdate = new();

    public int sendOnUpdateAt = 1;

    /// <summary>-1: never finishes; 0: finishes in OnEnter; n: finishes in its n-th OnUpdate.</summary>
    public int finishAfter = -1;

    public bool askLate;

    [Hidden]
    public int updates;

    private List<string> Journal => Journal_.Of(Owner.runtime);

    public override void Reset()
    {
        label = "p";
        finishAfter = -1;
    }

    public override void OnPreprocess()
    {
        Journal.Add($"{label}:Preprocess");
        if (askLate)
        {
            AskForLateUpdate();
        }
    }

    public override void OnEnter()
    {
        updates = 0;
        Journal.Add($"{label}:Enter");
        SendEvent(sendOnEnter);
        if (finishAfter == 0)
        {
            Finish();
        }
    }

    public override void OnUpdate()
    {
        updates++;
        Journal.Add($"{label}:Update");
        if (updates == sendOnUpdateAt)
        {
            SendEvent(sendOnUpdate);
        }

        if (finishAfter == updates)
        {
            Finish();
        }
    }

    public override void OnLateUpdate() => Journal.Add($"{label}:Late");

    public override void OnExit() => Journal.Add($"{label}:Exit");
}

/// <summary>Copies its input (plus one) into its output on entering, and notes whether the input was none.</summary>
[ActionCategory("Test")]
public sealed class AddOne : StateAction
{
    public IntParam input = new();

    [Output]
    public IntParam output = new();

    public override void Reset()
    {
        input = IntParam.None;
        output = IntParam.None;
    }

    public override void OnEnter()
    {
        Journal_.Of(Owner.runtime).Add($"input none={input.IsNone} value={input.Value}");
        output.Value = input.Value + 1;
        Finish();
    }
}

/// <summary>One parameter of every kind, for binding and type checks.</summary>
[ActionCategory("Test")]
public sealed class EveryKind : StateAction
{
    public IntParam anInt = new();
    public FloatParam aFloat = new();
    public BoolParam aBool = new();
    public StringParam aString = new();
    public Vector2Param aVector2 = new();
    public Vector3Param aVector3 = new();
    public ColorParam aColor = new();
    public ObjectParam anObject = new();
    public SceneObjectParam aSceneObject = new();
    public CurveParam aCurve = new();
    public EnumParam<Weather> anEnum = new();
    public ArrayParam anIntArray = new(VariableType.Int);
    public AnyParam anything = new();
    public TargetObject target = new();
    public EventParam anEvent = new();
    public float plainFloat;
    public Weather plainEnum;
}

public enum Weather
{
    Sun,
    Rain,
    Snow,
}

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>Throws from the hook it is told to.</summary>
[ActionCategory("Test")]
public sealed class Thrower : StateAction
{
    public bool inEnter;

    public override void OnEnter()
    {
        Journal_.Of(Owner.runtime).Add("thrower:Enter");
        if (inEnter)
        {
            throw new InvalidOperationException("boom in enter");
        }
    }

    public override void OnUpdate()
    {
        Journal_.Of(Owner.runtime).Add("thrower:Update");
        throw new InvalidOperationException("boom");
    }
}

/// <summary>Starts a routine on entering that sends an event after some frames.</summary>
[ActionCategory("Test")]
public sealed class SendLater : StateAction
{
    public int frames = 1;
    public EventParam send = new();

    public override void OnEnter() => StartRoutine(Wait());

    private IEnumerator Wait()
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        Journal_.Of(Owner.runtime).Add("routine:done");
        SendEvent(send);
    }
}

/// <summary>Writes to the machine's log at the three levels.</summary>
[ActionCategory("Test")]
public sealed class Chatter : StateAction
{
    public override void OnEnter()
    {
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");
        Finish();
    }
}

/// <summary>Fills a string array output and commits it.</summary>
[ActionCategory("Test")]
public sealed class FillNames : StateAction
{
    [Output]
    public ArrayParam names = new(VariableType.String);

    public override void OnEnter()
    {
        names.Values = ["a", "b", "c"];
        names.Commit();
        Finish();
    }
}

/// <summary>An action with designer metadata, for the action browser.</summary>
[ActionCategory("Test Docs")]
[Help("Shows every kind of designer metadata.")]
[HelpLink("https://openfield.example/help/documented")]
public sealed class Documented : StateAction
{
    [Required]
    [Help("The object to move.")]
    public TargetObject movedObject = TargetObject.Empty;

    [Section("Setup")]
    [Slider(0.01f, 2f)]
    [Help("How quickly the object moves")]
    public FloatParam speed = new(1f);

    [Title("Kest File")]
    [ObjectType(typeof(SceneObject))]
    public ObjectParam file = new();

    [Section("Output")]
    [Output]
    [Note("Bind a variable to keep the count.")]
    public IntParam count = new();

    public ArrayParam pattern = new(VariableType.Int);

    [Hidden]
    public FloatParam working = new();

    public override string ErrorCheck() => movedObject.IsEmpty ? "Moved object is missing" : "";
}

public abstract class AbstractAction : StateAction
{
}

/// <summary>Runs the test's own code in its hooks.</summary>
[ActionCategory("Test")]
public sealed class Scripted : StateAction
{
    public Action<Scripted>? enter;
    public Action<Scripted>? update;

    public override void OnEnter() => enter?.Invoke(this);

    public override void OnUpdate() => update?.Invoke(this);
}

/// <summary>A base action with a parameter of its own, to check that inherited parameters come first.</summary>
public abstract class BaseWithParam : StateAction
{
    public IntParam first = new();
}

[ActionCategory("Test")]
public sealed class DerivedWithParam : BaseWithParam
{
    public IntParam second = new();
}

/// <summary>Sends an event while its state is being left.</summary>
[ActionCategory("Test")]
public sealed class SendOnExit : StateAction
{
    public EventParam send = new();

    public override void OnExit() => SendEvent(send);
}

/// <summary>Finishes while its state is being left.</summary>
[ActionCategory("Test")]
public sealed class FinishOnExit : StateAction
{
    public override void OnExit() => Finish();
}

/// <summary>Reset writes a constant other than the type's default into every parameter.</summary>
[ActionCategory("Test")]
public sealed class NonDefaults : StateAction
{
    public IntParam count = new();
    public FloatParam speed = new();
    public BoolParam on = new();
    public StringParam label = new();
    public Vector3Param offset = new();
    public EnumParam<Weather> weather = new();
    public ArrayParam pattern = new(VariableType.Int);
    public AnyParam anything = new();

    public override void Reset()
    {
        count = 5;
        speed = 2.5f;
        on = true;
        label = "hello";
        offset = new System.Numerics.Vector3(1f, 2f, 3f);
        weather = Weather.Snow;
        pattern = ArrayParam.Of(VariableType.Int, 1, 2);
        anything = new AnyParam();
        anything.SetConstant(VariableType.Int, 7);
    }
}

/// <summary>Starts a routine that writes a log line, then throws from a routine nested in it.</summary>
[ActionCategory("Test")]
public sealed class RoutineThrower : StateAction
{
    public override void OnEnter() => StartRoutine(Outer());

    private IEnumerator Outer()
    {
        yield return null;
        Log.Info("from the routine");
        yield return Inner();
        Journal_.Of(Owner.runtime).Add("routine:after inner");
    }

    private IEnumerator Inner()
    {
        yield return null;
        throw new InvalidOperationException("boom in a routine");
    }
}
