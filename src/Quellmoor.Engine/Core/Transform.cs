using System.Numerics;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Parent, children in order, local position, Euler rotation in degrees (applied z, then x, then y)
/// and local scale. A turn about y mirrors: the drawn width scales by cos(y).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    // Scale and turn change far less often than the position (a flying arrow): kept apart, so a move
    // costs no sine or cosine.
    private Matrix4x4 _linear = Matrix4x4.Identity;
    private bool _linearDirty;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _rotationDirty;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public string Name => GameObject.Name;

    /// <summary>Bumped whenever the world placement may have changed; lets physics notice code moves.</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; _linearDirty = true; _rotationDirty = true; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _linearDirty = true; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get
        {
            if (_rotationDirty)
            {
                _rotation = FromEuler(_localEuler);
                _rotationDirty = false;
            }
            return _rotation;
        }
        set => LocalEulerAngles = ToEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                if (_linearDirty)
                {
                    // Most objects (every widget) are only placed: no turn to work out.
                    _linear = _localEuler == Vector3.Zero && _localScale == Vector3.One
                        ? Matrix4x4.Identity
                        : Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation);
                    _linearDirty = false;
                }
                var local = _linear;
                local.Translation = _localPosition;
                _world = Parent == null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : LocalRotation * Parent.Rotation;
        set => LocalRotation = Parent == null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? _localEuler : ToEuler(Rotation);
        set
        {
            if (Parent == null)
            {
                LocalEulerAngles = value;
            }
            else
            {
                Rotation = FromEuler(value);
            }
        }
    }

    /// <summary>The object's own x axis in world space (unit length).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent)
            {
                s *= p._localScale;
            }
            return s;
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent)
        {
            return;
        }
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.World.Ui.Invalidate();
        GameObject.World.ForgetCamera();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        MarkDirty();
    }

    public void Translate(Vector3 delta) => Position += delta;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Destroys every direct child. They go at the end of the frame, so children added in the same
    /// frame stay.
    /// </summary>
    public void Clear()
    {
        foreach (var child in _children) GameObject.World.Destroy(child.GameObject);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Value/ValueText").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Name by name along the path without splitting it: a lookup allocates nothing.
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (part.SequenceEqual(c.GameObject.Name) && !c.GameObject.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>Back in its place in a recycled copy's tree, as the recipe left it; the version only ever grows.</summary>
    internal void Recycle(Transform? parent, Transform[] children, Vector3 localPosition, Vector3 localEuler, Vector3 localScale)
    {
        Parent = parent;
        _children.Clear();
        _children.AddRange(children);
        _localPosition = localPosition;
        _localEuler = localEuler;
        _localScale = localScale;
        _linearDirty = true;
        _rotationDirty = true;
        MarkDirty();
    }

    /// <summary>Every object of the tree with whether it is active in the hierarchy, parents before children.</summary>
    internal void CollectActiveStates(List<(GameObject Obj, bool Active)> into)
    {
        into.Add((GameObject, GameObject.ActiveInHierarchy));
        foreach (var c in _children)
        {
            c.CollectActiveStates(into);
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        // Applied z first, then x, then y.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about y, pitch about x, roll about z).
        const float r = 180f / MathF.PI;
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Norm(pitch * r), Norm(yaw * r), Norm(roll * r));

        static float Norm(float a)
        {
            a %= 360f;
            if (a < 0) a += 360f;
            return MathF.Abs(a - 360f) < 1e-4f ? 0f : a;
        }
    }
}
