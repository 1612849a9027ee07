using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A hinged door that the player swings open or shut with the hand. The leaf is a kinematic body
/// moved by the door's clips: it pushes props, blocks the player and, through its obstacle on the
/// walkable grid, the enemies. A swing that meets the player shoves them aside through their
/// mover (so never through a wall); when the player cannot give way, the swing holds until they do.
/// </summary>
public sealed class Door : Component, IDesignCheck
{
    public ClipPlayer? m_doorAnimation;
    public string m_openDoorAnimationName = "";
    public string m_closeDoorAnimationName = "";
    [Runtime] public bool m_isOpen;
    public AudioClip? openSound;
    public AudioClip? closeSound;
    public AudioClip? unlockSound;

    /// <summary>The leaf's collider; the one on this object when not set.</summary>
    public BoxCollider? m_leaf;

    /// <summary>Whether the swing is held by a player in its way (run-time).</summary>
    [Runtime] public bool m_blocked;

    private const float Skin = 0.01f;
    private readonly List<(Transform T, Vector3 Pos, Quaternion Rot)> _lastClear = new();
    private string _heldClip = "";
    private float _heldSpeed = 1f;

    protected override void OnCreate()
    {
        m_leaf ??= GetComponent<BoxCollider>();
    }

    /// <summary>Opens a shut door and shuts an open one; ignored while a swing is under way.</summary>
    public void Interact()
    {
        if (m_doorAnimation != null && m_doorAnimation.isPlaying) return;
        if (m_doorAnimation != null && m_leaf != null) RememberPose(m_doorAnimation);
        AudioClip? sound;
        if (m_isOpen)
        {
            m_isOpen = false;
            m_doorAnimation?.Play(m_closeDoorAnimationName);
            sound = closeSound;
        }
        else
        {
            m_isOpen = true;
            m_doorAnimation?.Play(m_openDoorAnimationName);
            sound = openSound;
        }
        Audio.PlayClipAtPoint(sound, Transform.Position);
    }

    /// <summary>Slams an open door shut (a draught, something behind it); a shut or swinging door is left alone.</summary>
    public void Shut()
    {
        if (m_isOpen) Interact();
    }

    // The clips have written this frame's pose; the players in the leaf's way are moved out of it.
    protected override void OnLateFrame()
    {
        var anim = m_doorAnimation;
        if (anim == null || m_leaf == null) return;
        if (!anim.isPlaying)
        {
            if (m_blocked) Release();
            _lastClear.Clear();
            return;
        }
        bool pinned = false;
        foreach (var mover in Scene!.FindAll<CharacterMover>())
        {
            if (!mover.IsActiveAndEnabled) continue;
            var push = PushOut(mover);
            if (push == Vector3.Zero) continue;
            var before = mover.Transform.Position;
            mover.Move(push);
            if (PushOut(mover).Length() > 0.02f || InSomethingSolid(mover))
            {
                // No room to give way: the player stays, and so does the door.
                mover.Transform.Position = before;
                pinned = true;
            }
        }
        if (pinned)
        {
            // Back to the last pose that left room, and the clip waits there.
            foreach (var (t, p, r) in _lastClear) { t.LocalPosition = p; t.LocalRotation = r; }
            Hold(anim);
        }
        else
        {
            if (m_blocked) Release();
            RememberPose(anim);
        }
    }

    private void Hold(ClipPlayer anim)
    {
        if (m_blocked) return;
        _heldClip = m_isOpen ? m_openDoorAnimationName : m_closeDoorAnimationName;
        _heldSpeed = anim.GetSpeed(_heldClip);
        anim.SetSpeed(_heldClip, 0f);
        m_blocked = true;
    }

    private void Release()
    {
        m_doorAnimation?.SetSpeed(_heldClip, _heldSpeed);
        m_blocked = false;
    }

    /// <summary>The local poses from the leaf up to the clip player's object: what the clips move.</summary>
    private void RememberPose(ClipPlayer anim)
    {
        _lastClear.Clear();
        for (var o = m_leaf!.Object; o != null; o = o.Parent)
        {
            _lastClear.Add((o.Transform, o.Transform.LocalPosition, o.Transform.LocalRotation));
            if (o == anim.Object) break;
        }
    }

    private readonly List<Collider> _overlaps = new();

    /// <summary>Whether a mover's capsule, a little slimmer than it is, reaches into a wall or another solid that props cannot be.</summary>
    private bool InSomethingSolid(CharacterMover mover)
    {
        var mt = mover.Transform;
        var c = mt.Position + Vector3.Transform(mover.center, mt.Rotation);
        float r = MathF.Max(0.01f, mover.radius - 0.03f);
        float reach = MathF.Max(0f, mover.height * 0.5f - mover.radius);
        for (int i = -1; i <= 1; i++)
        {
            Physics.OverlapSphere(c + new Vector3(0, i * reach, 0), r, _overlaps, Layers.Everything, TriggerQuery.Ignore);
            foreach (var o in _overlaps)
            {
                if (o == mover || o == m_leaf || o.attachedRigidbody is { isKinematic: false }) continue;
                if (o.Object == mover.Object || o.Object.GetComponentInParent<CharacterMover>() == mover) continue;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// How far a mover's upright capsule must move sideways to leave the leaf's box; zero when
    /// they do not meet.
    /// </summary>
    public Vector3 PushOut(CharacterMover mover)
    {
        var leaf = m_leaf!;
        var lt = leaf.Transform;
        var rot = lt.Rotation;
        var half = Vector3.Abs(leaf.size * lt.LossyScale) * 0.5f;
        var boxCenter = lt.TransformPoint(leaf.center);
        var mt = mover.Transform;
        float r = mover.radius;
        float halfLen = MathF.Max(0f, mover.height * 0.5f - r);
        var capsule = mt.Position + Vector3.Transform(mover.center, mt.Rotation);
        var inv = Quaternion.Inverse(rot);
        var p = Vector3.Transform(capsule - boxCenter, inv);
        if (MathF.Abs(p.Y) >= half.Y + halfLen + r) return Vector3.Zero;
        float qx = Math.Clamp(p.X, -half.X, half.X), qz = Math.Clamp(p.Z, -half.Z, half.Z);
        float dx = p.X - qx, dz = p.Z - qz;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d >= r) return Vector3.Zero;
        Vector3 local;
        if (d > 1e-4f) local = new Vector3(dx / d, 0, dz / d) * (r - d + Skin);
        else
        {
            // The capsule's axis is inside the leaf: out through the nearer face.
            float ox = half.X - MathF.Abs(p.X), oz = half.Z - MathF.Abs(p.Z);
            local = ox < oz
                ? new Vector3(MathF.CopySign(ox + r + Skin, p.X), 0, 0)
                : new Vector3(0, 0, MathF.CopySign(oz + r + Skin, p.Z));
        }
        var world = Vector3.Transform(local, rot);
        world.Y = 0;
        return world;
    }

    public void CheckDesign(DesignReport report)
    {
        var o = Object;
        if (m_doorAnimation == null) { report.Error(o, "the door has no m_doorAnimation: it will never swing"); return; }
        foreach (var (field, name) in new[] { ("m_openDoorAnimationName", m_openDoorAnimationName), ("m_closeDoorAnimationName", m_closeDoorAnimationName) })
            if (m_doorAnimation.GetClip(name) == null)
                report.Error(o, $"{field}: {m_doorAnimation.Object.Path} has no clip named '{name}'");
        if (openSound == null) report.Error(o, "openSound is required");
        if (closeSound == null) report.Error(o, "closeSound is required");
        if ((m_leaf ?? GetComponent<BoxCollider>()) == null) report.Warn(o, "the door has no box collider: nothing blocks the doorway");
    }
}
