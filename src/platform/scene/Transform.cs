using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are
/// cached and recomputed when the object or one of its ancestors moves.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>Bumped every time this transform's world pose may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped whenever a transform changes on this thread (queries use it to skip re-syncing an
    /// unchanged world within a frame, and a frame runs on one thread). Per thread, so engines
    /// stepped on other threads neither race on it nor make this one's worlds sync for nothing.
    /// </summary>
    public static long ChangeCount => _changeCount;
    [ThreadStatic] private static long _changeCount;

    /// <summary>
    /// Bumped whenever a scale or a parent changes on this thread, so a lossy scale worked out
    /// since is still good while it stands (scales hardly ever change in play).
    /// </summary>
    internal static long ScaleChangeCount => _scaleChangeCount;
    [ThreadStatic] private static long _scaleChangeCount;
    internal static void NoteScaleChange() => _scaleChangeCount++;

    /// <summary>The physics bodies that follow this transform: told when it moves, so the world syncs only those.</summary>
    internal List<BodyEntry>? Bodies;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _scaleChangeCount++; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : Vector3.Transform(value, p.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns about an axis given in local space (or world space when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (world) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool world = true)
    {
        if (world) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public int ChildCount => Object.Children.Count;
    public Transform GetChild(int i) => Object.Children[i].Transform;

    /// <summary>Reparents the object; with <paramref name="keepWorldPose"/> its world pose stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) =>
        Object.SetParent(parent?.Object, keepWorldPose);

    internal void MarkDirty()
    {
        _changeCount++;
        if (Bodies != null) PhysicsWorld.Touch(Bodies);
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        var p = Parent;
        if (p == null) { _world = local; _worldRotation = _localRotation; }
        else
        {
            _world = local * p.LocalToWorld;
            _worldRotation = Quaternion.Normalize(p.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
