namespace Openfield.Engine;

/// <summary>Lookups of a controller by id: parameters, layers, and states by short name and by "Layer.State".</summary>
internal sealed class ControllerIndex
{
    public ControllerIndex(AnimatorController controller)
    {
        for (var i = 0; i < controller.parameters.Count; i++)
        {
            Parameters.TryAdd(Animator.StringToHash(controller.parameters[i].name), i);
        }

        foreach (var layer in controller.layers)
        {
            var states = new Dictionary<int, AnimatorState>();
            foreach (var s in layer.states)
            {
                states.TryAdd(Animator.StringToHash(s.name), s);
                states.TryAdd(Animator.StringToHash($"{layer.name}.{s.name}"), s);
            }

            States.Add(states);
        }
    }

    /// <summary>Parameter index by name id.</summary>
    public Dictionary<int, int> Parameters { get; } = [];

    /// <summary>Per layer, state by the id of its name or its full path.</summary>
    public List<Dictionary<int, AnimatorState>> States { get; } = [];
}
