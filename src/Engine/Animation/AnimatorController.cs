/*
 * Holds the data an Animator plays and checks it for mistakes. Check first collects the parameter
 * types, then goes through each layer, gathering its state names before it tests the default state
 * and the transitions that refer to them. CheckTransition does the same tests for any-state and
 * per-state transitions. Each mistake goes to the problem callback as a field path and a message,
 * and checking continues, so one run can report several.
 */
namespace Openfield.Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: parameters and layers of named states with their clips
/// and transitions. A content asset (<c>animations/x.controller.json</c>), shared by every
/// animator that names it; build one in code fully before an animator uses it.
/// </summary>
public sealed class AnimatorController : Asset, ICheckedAsset
{
    public List<AnimatorControllerParameter> parameters = [];

    public List<AnimatorControllerLayer> layers = [];

    /// <summary>
    /// Built on first use and then kept, with nothing here to reset it. Animator finds states in it
    /// by layer index and name hash.
    /// </summary>
    private ControllerIndex? _index;

    internal ControllerIndex Index => _index ??= new ControllerIndex(this);

    public void Check(Action<string, string> problem)
    {
        // Later checks look types up here. For a duplicate name the first definition's type
        // counts, and an unnamed parameter is left out, so a condition with an empty name is
        // reported as unknown.
        var paramTypes = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            var at = $"fields.parameters[{i}]";
            if (p.name.Length == 0)
            {
                problem($"{at}.name", "a parameter needs a name");
            }
            else if (!paramTypes.TryAdd(p.name, p.type))
            {
                problem($"{at}.name", $"a parameter named {p.name} is already defined");
            }

            // Start values are floats whatever the type, so an Int at 2.5 and a Bool at 2 are both
            // reported. NaN and infinity fail in each arm.
            var (bad, expected) = p.type switch
            {
                AnimatorControllerParameterType.Float => (!float.IsFinite(p.value), "a finite number"),
                AnimatorControllerParameterType.Int => (!float.IsFinite(p.value) || p.value != MathF.Round(p.value), "a whole number"),
                _ => (p.value is not (0f or 1f), "0 or 1"),
            };
            if (bad)
            {
                problem($"{at}.value", $"a {p.type} parameter starts at {expected}");
            }
        }

        if (layers.Count == 0)
        {
            problem("fields.layers", "a controller needs at least one layer");
        }

        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (var li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            var at = $"fields.layers[{li}]";
            if (layer.name.Length == 0)
            {
                problem($"{at}.name", "a layer needs a name");
            }
            else if (!layerNames.Add(layer.name))
            {
                problem($"{at}.name", $"a layer named {layer.name} is already defined");
            }

            // The finite test is needed for NaN, which is neither below 0 nor above 1 and would
            // pass the two comparisons.
            if (!float.IsFinite(layer.weight) || layer.weight < 0f || layer.weight > 1f)
            {
                problem($"{at}.weight", "a layer's weight is between 0 and 1");
            }

            // State names are unique within a layer only; two layers may both have a state of the
            // same name.
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            for (var si = 0; si < layer.states.Count; si++)
            {
                var s = layer.states[si];
                var sat = $"{at}.states[{si}]";
                if (s.name.Length == 0)
                {
                    problem($"{sat}.name", "a state needs a name");
                }
                else if (!stateNames.Add(s.name))
                {
                    problem($"{sat}.name", $"layer {layer.name} already has a state named {s.name}");
                }

                // Zero and negative speeds are accepted.
                if (!float.IsFinite(s.speed))
                {
                    problem($"{sat}.speed", "a state's speed is a finite number");
                }

                // Null means no speed parameter, and the Animator then uses a multiplier of 1. A
                // named one has to exist and be a Float; an Int is reported too.
                if (s.speedParameter is { } sp && (!paramTypes.TryGetValue(sp, out var spType) || spType != AnimatorControllerParameterType.Float))
                {
                    problem($"{sat}.speedParameter", $"no float parameter named {sp}");
                }

                // Any one of curves, a nonzero length or the loop flag counts as content of the
                // state's own, so a clip with just loop set is reported.
                if (s.clip is not null && (s.curves.Count > 0 || s.length != 0f || s.loop))
                {
                    problem($"{sat}.clip", "a state plays either a clip file or curves of its own (with length and loop), not both");
                }

                AnimationClip.CheckCurves(s.length, s.curves, $"{sat}.", problem);
            }

            // A null default is allowed: the Animator then starts the layer in its first state.
            if (layer.defaultState is { } d && !stateNames.Contains(d))
            {
                problem($"{at}.defaultState", $"layer {layer.name} has no state named {d}");
            }

            for (var ti = 0; ti < layer.anyStateTransitions.Count; ti++)
            {
                CheckTransition(layer.anyStateTransitions[ti], $"{at}.anyStateTransitions[{ti}]", layer, stateNames, paramTypes, problem);
            }

            // A second pass over the states, because a transition may lead to one listed later:
            // states[0] can name states[1] only once stateNames is complete.
            for (var si = 0; si < layer.states.Count; si++)
            {
                var transitions = layer.states[si].transitions;
                for (var ti = 0; ti < transitions.Count; ti++)
                {
                    CheckTransition(transitions[ti], $"{at}.states[{si}].transitions[{ti}]", layer, stateNames, paramTypes, problem);
                }
            }
        }
    }

    /// <summary>
    /// The target must be in the transition's own layer, since the Animator looks it up in that
    /// layer's index and does not fire when it is missing.
    /// </summary>
    private static void CheckTransition(AnimatorStateTransition t, string at, AnimatorControllerLayer layer, HashSet<string> states, Dictionary<string, AnimatorControllerParameterType> parameters, Action<string, string> problem)
    {
        if (!states.Contains(t.to))
        {
            problem($"{at}.to", $"layer {layer.name} has no state named {t.to}");
        }

        // Zero is valid and makes the Animator switch at once instead of fading.
        if (!float.IsFinite(t.duration) || t.duration < 0f)
        {
            problem($"{at}.duration", "a transition's duration is zero or a positive number of seconds");
        }

        // Null means the transition does not wait for a time. Values above 1 are allowed, as state
        // time grows past the clip's length: 1.5 is halfway through the second run.
        if (t.exitTime is { } e && (!float.IsFinite(e) || e < 0f))
        {
            problem($"{at}.exitTime", "an exit time is a normalized time, zero or more");
        }

        for (var ci = 0; ci < t.conditions.Count; ci++)
        {
            var c = t.conditions[ci];
            var cat = $"{at}.conditions[{ci}]";
            // Without a known type the mode cannot be judged, so this condition gets one report
            // and the next is checked.
            if (!parameters.TryGetValue(c.parameter, out var type))
            {
                problem($"{cat}.parameter", $"no parameter named {c.parameter}");
                continue;
            }

            // If accepts a Bool or a Trigger, but IfNot only a Bool. Greater and Less take either
            // number type, and the remaining modes need an Int, so Greater on a Bool is reported.
            var fits = c.mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type is AnimatorControllerParameterType.Int,
            };
            if (!fits)
            {
                problem($"{cat}.mode", $"{c.mode} does not test the {type} parameter {c.parameter}");
            }
        }
    }
}
