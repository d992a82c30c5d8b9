using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The world placement of every bone of a skeleton, worked out once from the bones' local values
/// in one pass down the hierarchy, for the IK pass to read and change without walking the chain
/// of parents for each bone it looks at. Changes go to the bones' transforms on <see cref="Write"/>.
/// The character may be scaled, evenly; the bones themselves are not.
/// </summary>
internal sealed class SkeletonPose
{
    private const int Count = (int)HumanBodyBones.LastBone;

    /// <summary>Each bone's parent's index (-1 for the hips, whose parent is the character).</summary>
    private static readonly int[] ParentOf = Enumerable.Range(0, Count).Select(b => HumanSkeleton.Parent((HumanBodyBones)b) is { } p ? (int)p : -1).ToArray();

    /// <summary>Each bone's place in <see cref="HumanSkeleton.Order"/> and the end of its run of descendants there.</summary>
    private static readonly int[] OrderIndex = new int[Count];
    private static readonly int[] SubtreeEnd = new int[Count];

    private readonly HumanSkeleton _skeleton;
    private readonly Vector3[] _localPosition = new Vector3[Count];
    private readonly Quaternion[] _localRotation = new Quaternion[Count];
    private readonly Vector3[] _position = new Vector3[Count];
    private readonly Quaternion[] _rotation = new Quaternion[Count];
    private readonly int[] _versions = new int[Count];
    private readonly bool[] _turned = new bool[Count];
    private readonly bool[] _moved = new bool[Count];
    private Vector3 _rootPosition;
    private Quaternion _rootRotation = Quaternion.Identity;
    private float _rootScale = 1f;
    private bool _even = true;
    private int _rootVersion = -1;

    static SkeletonPose()
    {
        var order = HumanSkeleton.Order;
        for (var i = 0; i < order.Length; i++)
        {
            OrderIndex[(int)order[i]] = i;
        }

        for (var i = 0; i < order.Length; i++)
        {
            var end = i + 1;
            while (end < order.Length && Descends(order[end], order[i]))
            {
                end++;
            }

            SubtreeEnd[(int)order[i]] = end;
        }
    }

    public SkeletonPose(HumanSkeleton skeleton)
    {
        _skeleton = skeleton;
    }

    public Vector3 Position(HumanBodyBones bone) => _position[(int)bone];

    /// <summary>A bone's world position as last worked out, when nothing has moved the bone (or the character) since; false otherwise.</summary>
    public bool TryCurrentPosition(HumanBodyBones bone, out Vector3 position)
    {
        var b = (int)bone;
        position = _position[b];
        return _even && _rootVersion == _skeleton.Root!.Version && _skeleton[bone]!.Version == _versions[b];
    }

    public Quaternion Rotation(HumanBodyBones bone) => _rotation[(int)bone];

    /// <summary>Reads the bones again if anything moved them since the last read or write.</summary>
    public void Refresh()
    {
        var root = _skeleton.Root!;
        var stale = root.Version != _rootVersion;
        for (var b = 0; b < Count && !stale; b++)
        {
            stale = _skeleton[(HumanBodyBones)b]!.Version != _versions[b];
        }

        if (!stale)
        {
            return;
        }

        _rootPosition = root.position;
        _rootRotation = root.rotation;
        var scale = root.lossyScale;
        _rootScale = scale.Y;
        _even = MathF.Abs(scale.X - scale.Y) < 1e-6f && MathF.Abs(scale.Z - scale.Y) < 1e-6f;
        _rootVersion = root.Version;
        for (var b = 0; b < Count; b++)
        {
            var t = _skeleton[(HumanBodyBones)b]!;
            _localPosition[b] = t.localPosition;
            _localRotation[b] = t.localRotation;
            _turned[b] = false;
            _moved[b] = false;
        }

        Place(0, HumanSkeleton.Order.Length);
        Remember();
    }

    /// <summary>Turns a bone to a world rotation; its descendants turn with it.</summary>
    public void SetRotation(HumanBodyBones bone, Quaternion world)
    {
        var b = (int)bone;
        var parent = ParentOf[b] < 0 ? _rootRotation : _rotation[ParentOf[b]];
        _localRotation[b] = Quaternion.Normalize(Quaternion.Inverse(parent) * world);
        _turned[b] = true;
        Place(OrderIndex[b], SubtreeEnd[b]);
    }

    /// <summary>Moves a bone to a world position; its descendants move with it, turned as they were.</summary>
    public void SetPosition(HumanBodyBones bone, Vector3 world)
    {
        var b = (int)bone;
        var rotation = ParentOf[b] < 0 ? _rootRotation : _rotation[ParentOf[b]];
        var delta = world - _position[b];
        _localPosition[b] += Vector3.Transform(delta, Quaternion.Inverse(rotation)) / _rootScale;
        _moved[b] = true;
        for (var i = OrderIndex[b]; i < SubtreeEnd[b]; i++)
        {
            _position[(int)HumanSkeleton.Order[i]] += delta;
        }
    }

    /// <summary>Puts what changed into the bones' transforms.</summary>
    public void Write()
    {
        foreach (var bone in HumanSkeleton.Order)
        {
            var b = (int)bone;
            if (_turned[b])
            {
                _skeleton[bone]!.localRotation = _localRotation[b];
                _turned[b] = false;
            }

            if (_moved[b])
            {
                _skeleton[bone]!.localPosition = _localPosition[b];
                _moved[b] = false;
            }
        }

        Remember();
    }

    /// <summary>World values of the bones at <paramref name="from"/> up to <paramref name="to"/> in hierarchy order, from their parents'.</summary>
    private void Place(int from, int to)
    {
        var order = HumanSkeleton.Order;
        for (var i = from; i < to; i++)
        {
            var b = (int)order[i];
            var p = ParentOf[b];
            var (position, rotation) = p < 0 ? (_rootPosition, _rootRotation) : (_position[p], _rotation[p]);
            _position[b] = position + Vector3.Transform(_localPosition[b] * _rootScale, rotation);
            _rotation[b] = rotation * _localRotation[b];
        }
    }

    private void Remember()
    {
        _rootVersion = _skeleton.Root!.Version;
        for (var b = 0; b < Count; b++)
        {
            _versions[b] = _skeleton[(HumanBodyBones)b]!.Version;
        }
    }

    private static bool Descends(HumanBodyBones bone, HumanBodyBones ancestor)
    {
        for (var p = HumanSkeleton.Parent(bone); p is { } q; p = HumanSkeleton.Parent(q))
        {
            if (q == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
