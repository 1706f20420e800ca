using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the object hierarchy.</summary>
public sealed class Transform
{
    private static long _versionCounter;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        Version = Interlocked.Increment(ref _versionCounter);
    }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Changes whenever the world transform of this object may have changed (own or an ancestor's move).</summary>
    public long Version { get; private set; }

    /// <summary>Changes whenever this object or an ancestor is given a new parent.</summary>
    internal long HierarchyVersion { get; private set; }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by name; a path such as "Button/PriceContainer" walks several levels. Null when missing.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Index of this transform among its parent's children (0 for a root).</summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies anywhere under it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        MarkChanged();
    }

    /// <summary>Makes this transform the first of its siblings (drawn first, laid out first).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes this transform the last of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise
    /// the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldParent = Parent;

        SceneObject.BeforeParentChange(parent?.SceneObject);
        oldParent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        MarkChanged();
        MarkReparented(Interlocked.Increment(ref _versionCounter));
        SceneObject.AfterParentChange(oldParent?.SceneObject);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkChanged();
        MarkReparented(Interlocked.Increment(ref _versionCounter));
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees (the one that matters in 2D).</summary>
    public float LocalEulerZ
    {
        get
        {
            var q = _localRotation;
            double siny = 2 * ((q.W * q.Z) + (q.X * q.Y));
            double cosy = 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z)));
            return (float)(Math.Atan2(siny, cosy) * 180.0 / Math.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>World scale, as the product of the scales along the hierarchy.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Matrix from this object's local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>Matrix from world space to this object's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Converts a point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    /// <summary>Converts a point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Moves the object by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves the object by (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>) in world space.</summary>
    public void Translate(float x, float y, float z = 0) => Position += new Vector3(x, y, z);

    /// <summary>Rotates the object about its own axes by the given degrees (x, then y, then z).</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        const float ToRad = MathF.PI / 180f;
        var delta = Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * ToRad, eulerDegrees.X * ToRad, eulerDegrees.Z * ToRad);
        LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(delta, _localRotation));
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Concatenate(_localRotation, Parent.Rotation);
        }

        _worldDirty = false;
    }

    private void MarkReparented(long version)
    {
        HierarchyVersion = version;
        foreach (var child in _children)
        {
            child.MarkReparented(version);
        }
    }

    private void MarkChanged()
    {
        _worldDirty = true;
        Version = Interlocked.Increment(ref _versionCounter);
        foreach (var child in _children)
        {
            child.MarkChanged();
        }
    }
}
