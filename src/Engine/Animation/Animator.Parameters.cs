/*
 * Stores an animator's parameters and serves the public setters and getters as well as the
 * condition tests. Every value, whatever its type, is a float in one array, with a damping
 * velocity at the same index in a second array. Public calls turn a name into its hash and go
 * through Slot, which checks readiness, existence and type before handing out an index. Holds and
 * ConsumeTrigger look the index up themselves and rely on the animator being ready already.
 */
namespace Openfield.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Indexed in the order of the controller's parameter list; bools and triggers are 1 or 0.
    /// </summary>
    private float[] _parameterValues = [];
    /// <summary>
    /// Rate of change left by the last damped SetFloat, in units per second. It must stay as long
    /// as the value array, since both share an index.
    /// </summary>
    private float[] _dampVelocity = [];

    /// <summary>
    /// The name travels along with its hash only so that a warning can show it; the id overloads
    /// pass null and the warning shows the number.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), name, value);

    public void SetFloat(int id, float value) => SetFloat(id, null, value);

    /// <summary>Moves the parameter towards <paramref name="value"/>, critically damped over about <paramref name="dampTime"/> seconds, by one frame of <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), name, value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, null, value, dampTime, deltaTime);

    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Float);

    public float GetFloat(int id) => Get(id, null, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Int, value);

    public void SetInteger(int id, int value) => Set(id, null, AnimatorControllerParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(StringToHash(name), name, AnimatorControllerParameterType.Int);

    public int GetInteger(int id) => (int)Get(id, null, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    public void SetBool(int id, bool value) => Set(id, null, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Bool) != 0f;

    public bool GetBool(int id) => Get(id, null, AnimatorControllerParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 1f);

    public void SetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 0f);

    public void ResetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 0f);

    /// <summary>
    /// Replaces both arrays together, so values return to the controller's defaults, set triggers
    /// included, and no damping carries over.
    /// </summary>
    private void ResetParameters(AnimatorController c)
    {
        _parameterValues = c.parameters.Select(p => p.value).ToArray();
        _dampVelocity = new float[c.parameters.Count];
    }

    private void SetFloat(int id, string? name, float value) => Set(id, name, AnimatorControllerParameterType.Float, value);

    private void SetFloat(int id, string? name, float target, float dampTime, float deltaTime)
    {
        if (Slot(id, name, AnimatorControllerParameterType.Float, "set") is not { } i)
        {
            return;
        }

        // Jumps straight to the target. This also keeps a zero damp time from reaching the
        // division in Damp, and clearing the velocity makes a later damped call start from rest.
        if (dampTime <= 0f)
        {
            _parameterValues[i] = target;
            _dampVelocity[i] = 0f;
            return;
        }

        _parameterValues[i] = Damp(_parameterValues[i], target, ref _dampVelocity[i], dampTime, deltaTime);
    }

    /// <summary>A critically damped spring towards the target: no overshoot, and the rate carries over between frames.</summary>
    internal static float Damp(float current, float target, ref float velocity, float dampTime, float deltaTime)
    {
        // With no time passed the value and its velocity both stay as they are, so damping goes on
        // from there next time.
        if (deltaTime <= 0f)
        {
            return current;
        }

        // With a damp time of 0.2 and a step of 0.02, omega is 10 and x is 0.2.
        var omega = 2f / dampTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        // From rest at 0 towards 1 with those numbers, change is -1 and temp is -0.2. The velocity
        // becomes about 1.64 and the result 1 - 1.2 * 0.8189, about 0.017: a slow start that
        // speeds up over the next frames.
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);
        // Rising, this is true once the result is above the target; falling, once it is at or
        // below it. A value already resting on its target also lands here and stays.
        if ((target - current > 0f) == (result > target))
        {
            // went past the target: stop there
            result = target;
            velocity = 0f;
        }

        return result;
    }

    /// <summary>
    /// Clears the velocity too, so a plain set drops any damping under way.
    /// </summary>
    private void Set(int id, string? name, AnimatorControllerParameterType type, float value)
    {
        if (Slot(id, name, type, "set") is { } i)
        {
            _parameterValues[i] = value;
            _dampVelocity[i] = 0f;
        }
    }

    /// <summary>
    /// A failed lookup reads as 0, which GetBool turns into false.
    /// </summary>
    private float Get(int id, string? name, AnimatorControllerParameterType type) =>
        Slot(id, name, type, "read") is { } i ? _parameterValues[i] : 0f;

    /// <summary>A float parameter's value for the states' speed; the controller's check has made sure it exists.</summary>
    private float GetFloatQuiet(string name) =>
        _index!.Parameters.TryGetValue(StringToHash(name), out var i) ? _parameterValues[i] : 1f;

    private bool Holds(AnimatorCondition c)
    {
        // An unknown parameter makes the condition fail, whatever its mode, rather than throw.
        if (!_index!.Parameters.TryGetValue(StringToHash(c.parameter), out var i))
        {
            WarnOnce($"Animator on '{ObjectName}': a condition tests '{c.parameter}', which is not a parameter");
            return false;
        }

        var v = _parameterValues[i];
        // Thresholds are strict, so a value equal to the threshold passes neither Greater nor
        // Less. Equals compares floats exactly, and the last arm takes any remaining mode as "not
        // equal".
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            _ => v != c.threshold,
        };
    }

    private void ConsumeTrigger(string parameter)
    {
        // The type test matters because a condition may name a bool, which must keep its value
        // after the transition. An unknown name is passed over without a warning.
        if (_index!.Parameters.TryGetValue(StringToHash(parameter), out var i) && _readyFor!.parameters[i].type == AnimatorControllerParameterType.Trigger)
        {
            _parameterValues[i] = 0f;
        }
    }

    private int? Slot(int id, string? name, AnimatorControllerParameterType type, string verb)
    {
        // Must come first: the lookups below use _index and _readyFor without a null check.
        if (!EnsureReady(warn: true))
        {
            return null;
        }

        // the name is put into words only for a warning: parameters are set every frame
        string Shown() => name is null ? $"with id {id}" : $"named '{name}'";
        if (!_index!.Parameters.TryGetValue(id, out var i))
        {
            WarnOnce($"Animator on '{ObjectName}' has no parameter {Shown()}");
            return null;
        }

        var actual = _readyFor!.parameters[i].type;
        // The one mismatch allowed: GetBool may read a trigger, but SetBool on a trigger is
        // refused, as is GetFloat on an int. The verb is thus part of the rule as well as of the
        // warning text.
        var readsTrigger = verb == "read" && type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger;
        if (actual != type && !readsTrigger)
        {
            WarnOnce($"Animator on '{ObjectName}': parameter {Shown()} is a {actual}, not a {type}; it was not {verb}");
            return null;
        }

        return i;
    }
}
