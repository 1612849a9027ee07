using System.Numerics;

namespace Darkroom.Platform;

// Contract for the physics layer. The implementation on the rigid-body engine fills these in.

/// <summary>Layer names and masks.</summary>
public static class Layers
{
    public const int Default = 0, IgnoreRaycast = 2, Player = 8, Enemy = 9, Examine = 12;
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    public static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        n[8] = "Player"; n[9] = "Enemy"; n[12] = "Examine";
        return n;
    }

    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}

/// <summary>A collision shape that follows its object's transform.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor.</summary>
    public Rigidbody? attachedRigidbody => Object.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's box in world space, as the physics world sees it (empty when not in a world).</summary>
    public Bounds bounds => Scene?.TryService<PhysicsWorld>()?.BoundsOf(this) ?? default;

    internal ColliderEntry? PhysicsEntry;

    protected internal override void OnEnabled() => Scene?.Service<PhysicsWorld>().Register(this);
    protected internal override void OnDisabled() => Scene?.TryService<PhysicsWorld>()?.Unregister(this);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

public sealed class BoxCollider : Collider
{
    [Positive] public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    [Positive] public float radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    [Positive] public float radius = 0.5f;
    [Positive] public float height = 2f;
    /// <summary>0 X, 1 Y, 2 Z.</summary>
    public int direction = 1;
}

/// <summary>A static triangle mesh collider.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Name of a mesh recipe (see the renderer's meshes) or empty to use the object's mesh.</summary>
    public string mesh = "";
}

/// <summary>
/// Static axis-aligned boxes that collide as one piece of level geometry (a tile map's chunk):
/// one body in the physics world however many boxes it holds.
/// </summary>
public sealed class BoxBatchCollider : Collider
{
    /// <summary>The boxes, in the object's space.</summary>
    public List<Bounds> boxes = new();
}

/// <summary>A moving body: the colliders on its object and below move with it.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Moved by clips or code only; pushes other bodies and blocks the mover.</summary>
    public bool isKinematic;
    public bool useGravity = true;
    [Runtime] public Vector3 velocity;
    [Runtime] public Vector3 angularVelocity;

    public void AddForce(Vector3 force) { velocity += force / MathF.Max(mass, 1e-4f) * Time.DeltaTime; }
    public void AddImpulse(Vector3 impulse) { velocity += impulse / MathF.Max(mass, 1e-4f); }

    /// <summary>Whether the body has come to rest.</summary>
    public bool IsSleeping => Scene?.TryService<PhysicsWorld>()?.IsSleeping(this) ?? true;

    internal BodyEntry? PhysicsBody;

    protected internal override void OnEnabled() => Scene?.Service<PhysicsWorld>().RegisterBody(this);
    protected internal override void OnDisabled() => Scene?.TryService<PhysicsWorld>()?.UnregisterBody(this);
}

public struct RaycastHit
{
    public Collider collider;
    public Rigidbody? rigidbody;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>The object of the moving body the collider belongs to, else the collider's own object.</summary>
    public SceneObject Object => rigidbody != null ? rigidbody.Object : collider.Object;
    public Transform transform => Object.Transform;
}

public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public Vector3 normal;
    public SceneObject Object => rigidbody != null ? rigidbody.Object : collider.Object;
}

public enum TriggerQuery { Ignore, Collide }

/// <summary>Queries on the open scene's physics world.</summary>
public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>The current engine's gravity (with no engine: the default).</summary>
    public static Vector3 Gravity { get => Engine.CurrentOrNull?.Gravity ?? DefaultGravity; set => Engine.Current.Gravity = value; }
}
