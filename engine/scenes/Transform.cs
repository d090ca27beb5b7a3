/*
 * Keeps each placement in two layers: local values that setters write, and a cached world matrix,
 * rotation and scale derived from them on demand. A write calls MarkDirty, which flags this
 * transform and its subtree; a world read calls Refresh, which first brings the parent up to date
 * and then combines it with the local values. World setters convert their value into the parent's
 * space and store only the local result. SetParent keeps the parent link and the parent's child
 * list in step and refuses cycles, which the walks up and down the tree rely on to end.
 */
using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Scenes;

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to its parent, and the
/// ordered list of its children. Left-handed: +Y up, +Z forward, +X right. Matrices follow the
/// System.Numerics row-vector convention (a point p maps to p * M).
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Null for a root. It changes together with the parent's _children list in SetParent; writing
    /// one without the other would break sibling indices and dirty marking.
    /// </summary>
    internal Transform? _parent;
    /// <summary>
    /// List order is the sibling order, and it decides which child Find and FindDeep meet first.
    /// </summary>
    internal readonly List<Transform> _children = new(0);

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true so that the first world read computes the three cached values below, which hold
    /// good only while this is false.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Increases whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>Increases whenever any transform changes its parent (the drawing backend regroups its renderers then).</summary>
    internal static int HierarchyVersion { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        // Keeps the world placement, so assigning a parent rewrites the local values instead of
        // moving the object.
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = SafeNormalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            // Only the parent's placement enters the conversion, so this transform's own cache
            // need not be fresh.
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            // World rotation is parent * local, so local is inverse(parent) * world: a parent
            // yawed 90 degrees and a wanted world yaw of 120 store a local yaw of 30.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * SafeNormalize(value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, approximated as the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix with no inverse, such as one with an axis scaled to
    /// zero, yields the identity, whereas InverseTransformPoint yields 0 on that axis.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // The new rotation is built from the direction and world up alone, so any roll held before
        // is lost.
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The two setters don't depend on each other's result, since each converts through the
        // parent only. Version rises twice, but the second MarkDirty stops here without walking
        // the children.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that both changes share one MarkDirty; the rotation must
        // therefore be normalized here, as the LocalRotation setter would do.
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        // Undo translation, rotation and scale one by one: exact for the usual non-skewed hierarchy
        // and free of matrix inversion.
        Refresh();
        // Reverses the order of Refresh: translation goes first, then rotation, then scale. With
        // world position (10, 0, 0), no rotation and scale 2, the world point (14, 0, 0) becomes
        // (4, 0, 0) and then (2, 0, 0).
        var p = Vector3.Transform(worldPoint - _localToWorld.Translation, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDivide(p.X, _lossyScale.X), SafeDivide(p.Y, _lossyScale.Y), SafeDivide(p.Z, _lossyScale.Z));
    }

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        var p = InverseTransformDirection(worldVector);
        var s = LossyScale;
        return new Vector3(SafeDivide(p.X, s.X), SafeDivide(p.Y, s.Y), SafeDivide(p.Z, s.Z));
    }

    /// <summary>Turns the forward axis toward <paramref name="worldPosition"/>; does nothing when the point is here.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 up)
    {
        var direction = worldPosition - Position;
        // The limit is on the squared length, so it means a distance below 1e-6 units, where the
        // difference gives no usable direction.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Rotations.LookRotation(direction, up);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// The offset is along world axes, even under a rotated or scaled parent, because it goes
    /// through the world Position.
    /// </summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // A destroyed parent counts as null, so the transform becomes a root, or stays one.
        if (parent is not null && parent.IsDestroyed)
        {
            parent = null;
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        // Must come before any link changes: a cycle would make Root, IsChildOf and Refresh run
        // without end, and throwing here leaves the hierarchy untouched.
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        // Read while the old parent is still linked, since Refresh computes through _parent. This
        // also leaves the cache clean, so the MarkDirty below reaches the children.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPosition);
                _localRotation = SafeNormalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var ps = parent.LossyScale;
                // Divides out the parent's scale per axis: world 6 under a parent of 2 gives 3,
                // and a parent axis of 0 gives 0.
                _localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        // Needed in both modes, as the cached world values were computed through the old parent.
        // The runtime is told last, when links and local values are final.
        MarkDirty();
        HierarchyVersion++;
        SceneRuntime.OnParentChanged(this, oldParent);
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = _parent; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex() => _parent is null ? SceneRuntime.RootIndexOf(this) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneRuntime.SetRootIndex(this, index);
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal, so the index is the final position: moving A to
        // 2 in [A, B, C] leaves [B, C], then gives [B, C, A]. It also lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name; "a/b" walks a path of child names. Null when absent.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        // Each segment is matched against direct children of the current transform only, and the
        // first match is taken without backtracking to a later sibling of the same name. The bound
        // includes the length, so an empty path, or the end of "a/", searches for a child with an
        // empty name.
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && segment.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return null;
    }

    /// <summary>Finds a descendant by name at any depth, depth-first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            // A child is tested before its own subtree, and that subtree before the next sibling;
            // the starting transform itself is not tested.
            if (child.GameObject.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void MarkDirty()
    {
        // Counted before the early return, so repeated writes to an already dirty transform still
        // raise its own Version.
        Version++;
        if (_worldDirty)
        {
            // A dirty transform's descendants are already dirty.
            return;
        }

        // Set before the children are visited. Refresh cleans the parent before the child, so a
        // clean transform has clean ancestors, which is what makes the early return above valid.
        _worldDirty = true;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty)
        {
            return;
        }

        // Row vectors apply the left factor first, so a point is scaled, rotated and then moved: x
        // = 1 with scale 2 and position 5 lands at 7.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            // Quaternion products apply the right factor first, hence parent * local here but
            // local * parent for the matrices. Normalizing at each level keeps rounding errors
            // from growing down a deep hierarchy.
            _worldRotation = SafeNormalize(_parent._worldRotation * _localRotation);
            // Multiplied per axis without regard to rotation: a child yawed 90 degrees under a
            // parent scaled (2, 1, 1) reports (2, 1, 1), though the matrix stretches the child's z
            // axis.
            _lossyScale = _parent._lossyScale * _localScale;
        }

        _worldDirty = false;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        // The negated comparison also catches NaN, which fails every ordering test. An all-zero
        // quaternion, as default gives, becomes the identity too.
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
        {
            return Quaternion.Identity;
        }

        // A quaternion already of unit length within tolerance is returned unchanged, so storing
        // it again does not alter its bits.
        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    /// <summary>
    /// Returns 0 for a near-zero divisor, so a flattened axis gives a finite coordinate instead of
    /// infinity or NaN.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
