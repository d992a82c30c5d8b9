using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The authoring markers of one runtime. <see cref="Collect"/> asks every enabled
/// <see cref="IDrawsGizmos"/> for its markers (the selected object's also for its selected
/// ones); the window draws what was collected. The drawing calls record into the current
/// runtime's list, in the colour last set.
/// </summary>
public sealed class Gizmos
{
    private readonly List<GizmoShape> _shapes = [];

    /// <summary>The object whose selected markers show; none shows only the plain ones.</summary>
    public SceneObject? selected { get; set; }

    public IReadOnlyList<GizmoShape> Shapes => _shapes;

    private Color Current { get; set; } = Color.white;

    public static Color color
    {
        get => Of(Runtime.Current).Current;
        set => Of(Runtime.Current).Current = value;
    }

    public static Gizmos Of(Runtime runtime) => runtime.Services.GetOrAdd<Gizmos>();

    public static void DrawSphere(Vector3 center, float radius)
    {
        var gizmos = Of(Runtime.Current);
        gizmos._shapes.Add(new GizmoShape(true, center, new Vector3(radius), gizmos.Current));
    }

    public static void DrawCube(Vector3 center, Vector3 size)
    {
        var gizmos = Of(Runtime.Current);
        gizmos._shapes.Add(new GizmoShape(false, center, size, gizmos.Current));
    }

    /// <summary>Empties the list and asks the runtime's enabled marker components for this frame's markers.</summary>
    public IReadOnlyList<GizmoShape> Collect(Runtime runtime)
    {
        _shapes.Clear();
        using var current = runtime.MakeCurrent();
        foreach (var source in runtime.FindObjectsOfType<IDrawsGizmos>(false))
        {
            if (source is Component { isActiveAndEnabled: false })
            {
                continue;
            }

            Current = Color.white;
            source.OnDrawGizmos();
            if (selected is not null && source is Component component && component.sceneObject == selected)
            {
                Current = Color.white;
                source.OnDrawGizmosSelected();
            }
        }

        return _shapes;
    }
}
