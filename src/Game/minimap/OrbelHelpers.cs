using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Minimap;

/// <summary>Axis arithmetic for the map's boundary markers: components by axis, vectors from axis/value pairs, corner points flattened onto a plane.</summary>
public static class OrbelHelpers
{
    /// <summary>The component of the vector along the axis; 0 for <see cref="Axis.Null"/> or any other value.</summary>
    public static float GetAxisValue(Vector3 vector3, Axis axis) => axis switch
    {
        Axis.X => vector3.X,
        Axis.Y => vector3.Y,
        Axis.Z => vector3.Z,
        _ => 0f,
    };

    /// <summary>Writes the value into the axis's component and takes that axis off the list (its first occurrence); other values do nothing.</summary>
    public static void AssignValueToAxis(ref Vector3 vec, Axis axis, float value, List<Axis> axises)
    {
        switch (axis)
        {
            case Axis.X:
                vec.X = value;
                break;
            case Axis.Y:
                vec.Y = value;
                break;
            case Axis.Z:
                vec.Z = value;
                break;
            default:
                return;
        }

        axises.Remove(axis);
    }

    /// <summary>The two values on their axes and the third on the first axis left over; naming an axis twice overwrites it.</summary>
    public static Vector3 CreateVectorBasedOnAxis(Axis axis1, float axis1Value, Axis axis2, float axis2Value, float axis3Value)
    {
        var vector = Vector3.Zero;
        List<Axis> left = [Axis.X, Axis.Y, Axis.Z];
        AssignValueToAxis(ref vector, axis1, axis1Value, left);
        AssignValueToAxis(ref vector, axis2, axis2Value, left);
        AssignValueToAxis(ref vector, left[0], axis3Value, left);
        return vector;
    }

    /// <summary>
    /// Puts both points on the plane through <paramref name="topLeft"/> across the axis on which
    /// they lie closest (x before y before z on a tie) and names the two axes left, in x-y-z
    /// order, each pointing the way <paramref name="bottomRight"/> lies from <paramref name="topLeft"/>.
    /// </summary>
    public static void AlignVectorsOnNearestPlane(ref Vector3 topLeft, ref Vector3 bottomRight, out AxisDetails axis1, out AxisDetails axis2, out float closeValue)
    {
        var dx = MathF.Abs(topLeft.X - bottomRight.X);
        var dy = MathF.Abs(topLeft.Y - bottomRight.Y);
        var dz = MathF.Abs(topLeft.Z - bottomRight.Z);
        var m = MathF.Min(dx, MathF.Min(dy, dz));
        axis1 = new AxisDetails(Axis.Null, AxisDirection.Null);
        axis2 = new AxisDetails(Axis.Null, AxisDirection.Null);
        closeValue = 0f;

        Axis first;
        Axis second;
        if (dx == m)
        {
            closeValue = topLeft.X;
            bottomRight.X = closeValue;
            (first, second) = (Axis.Y, Axis.Z);
        }
        else if (dy == m)
        {
            closeValue = topLeft.Y;
            bottomRight.Y = closeValue;
            (first, second) = (Axis.X, Axis.Z);
        }
        else if (dz == m)
        {
            closeValue = topLeft.Z;
            bottomRight.Z = closeValue;
            (first, second) = (Axis.X, Axis.Y);
        }
        else
        {
            // only undefined numbers get here
            return;
        }

        axis1 = new AxisDetails(first, Direction(topLeft, bottomRight, first));
        axis2 = new AxisDetails(second, Direction(topLeft, bottomRight, second));
    }

    public static Vector3 DistanceToScale(Vector3 newSize) => newSize * Vector3.One;

    /// <summary>
    /// Scales the object so its renderer's world bounds take the size. An axis on which the bounds
    /// are flat keeps its scale (no size can be reached by scaling nothing); an object without a
    /// renderer is left as it is.
    /// </summary>
    public static void DistanceToScale(Transform transform, Vector3 newSize)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.sceneObject.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }

        var size = renderer.bounds.size;
        var scale = transform.localScale;
        transform.localScale = new Vector3(Scaled(newSize.X, scale.X, size.X), Scaled(newSize.Y, scale.Y, size.Y), Scaled(newSize.Z, scale.Z, size.Z));

        static float Scaled(float wanted, float scale, float size) => size == 0f ? scale : wanted * scale / size;
    }

    private static AxisDirection Direction(Vector3 topLeft, Vector3 bottomRight, Axis axis) =>
        GetAxisValue(bottomRight, axis) > GetAxisValue(topLeft, axis) ? AxisDirection.POSITIVE : AxisDirection.NEGATIVE;
}
