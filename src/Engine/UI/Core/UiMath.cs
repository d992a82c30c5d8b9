using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>The placement rules of rectangles, shared by the transform's own queries and the per-frame tree.</summary>
internal static class UiMath
{
    /// <summary>Where the element's pivot sits in its parent's space (the parent's pivot at the origin).</summary>
    public static Vector2 PivotInParent(RectTransform rt, Rect parent)
    {
        var parentMin = new Vector2(parent.x, parent.y);
        var parentSize = new Vector2(parent.width, parent.height);
        var reference = rt.anchorMin + ((rt.anchorMax - rt.anchorMin) * rt.pivot);
        return parentMin + (parentSize * reference) + rt.anchoredPosition;
    }

    /// <summary>Scale, then the rotation seen from the front (a tilt about x or y foreshortens), then the pivot's place.</summary>
    public static Matrix3x2 LocalMatrix(RectTransform rt, Rect parent) => LocalMatrix(rt, rt.transform, parent);

    /// <summary>As above with the element's transform at hand; an element that is not turned skips the rotation.</summary>
    public static Matrix3x2 LocalMatrix(RectTransform rt, Transform t, Rect parent)
    {
        var s = t.localScale;
        var q = t.localRotation;
        var p = PivotInParent(rt, parent);
        if (q == Quaternion.Identity)
        {
            return new Matrix3x2(s.X, 0f, 0f, s.Y, p.X, p.Y);
        }

        var r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(
            s.X * r.M11, s.X * r.M12,
            s.Y * r.M21, s.Y * r.M22,
            p.X, p.Y);
    }

    /// <summary>
    /// Whether a screen point lies on the rectangle drawn by <paramref name="m"/>, and where in the
    /// rectangle's space. An element that is not turned is brought back by its scale and offset,
    /// without inverting the whole matrix.
    /// </summary>
    public static bool HitLocal(Rect r, Matrix3x2 m, Vector2 screen, out Vector2 local)
    {
        if (m.M12 == 0f && m.M21 == 0f)
        {
            // squashed to nothing: not there, as with a matrix that cannot be inverted
            if (MathF.Abs(m.M11 * m.M22) < float.Epsilon)
            {
                local = default;
                return false;
            }

            local = new Vector2((screen.X - m.M31) / m.M11, (screen.Y - m.M32) / m.M22);
            return Inside(r, local);
        }

        if (!Matrix3x2.Invert(m, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screen, inverse);
        return Inside(r, local);
    }

    public static Vector2[] Corners(Rect r, Matrix3x2 m) =>
    [
        Vector2.Transform(new Vector2(r.x, r.y), m),
        Vector2.Transform(new Vector2(r.x, r.yMax), m),
        Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
        Vector2.Transform(new Vector2(r.xMax, r.y), m),
    ];

    /// <summary>Inside with its edges, so a point on the border of two elements counts for both and the top one wins.</summary>
    public static bool Inside(Rect r, Vector2 p) => p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;

    /// <summary>The axis-aligned screen box around a transformed rectangle.</summary>
    public static Rect ScreenBounds(Rect r, Matrix3x2 m)
    {
        var c0 = Vector2.Transform(new Vector2(r.x, r.y), m);
        var c1 = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var c2 = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c3 = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.x, b.x);
        var y = MathF.Max(a.y, b.y);
        var xMax = MathF.Min(a.xMax, b.xMax);
        var yMax = MathF.Min(a.yMax, b.yMax);
        return new Rect(x, y, MathF.Max(0f, xMax - x), MathF.Max(0f, yMax - y));
    }
}
