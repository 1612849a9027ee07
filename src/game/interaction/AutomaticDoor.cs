using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A door that opens by itself for the player or an enemy walking up to either side, with the
/// clip of the side they came from, and shuts when both sides are clear. It can start locked
/// (a key from the inventory opens it), jammed or without power: then its trigger volumes are
/// off, its doorway is closed on the walkable grid, and the hand shows a hint instead.
/// </summary>
public sealed class AutomaticDoor : Component, IDesignCheck
{
    public ClipPlayer? m_doorAnimation;
    public DoorTrigger? m_triggerA;
    public DoorTrigger? m_triggerB;
    public SceneObject? m_triggersParent;
    public string m_open_A_Name = "";
    public string m_open_B_Name = "";
    public string m_close_A_Name = "";
    public string m_close_B_Name = "";
    public bool m_locked;
    public bool m_jamned;
    public bool m_needPower;
    public int m_keyId = -1;
    [Runtime] public int m_state;
    public AudioClip? m_openSound;
    public AudioClip? m_closeSound;
    public AudioClip? m_unlockSound;

    /// <summary>Closes the doorway for the enemies' paths while the door cannot open for them.</summary>
    public NavObstacle? m_navObstacle;

    protected override void OnCreate()
    {
        m_triggersParent?.SetActive(!m_locked && !m_jamned && !m_needPower);
        UpdateObstacle();
    }

    public void ActorEnterOnTrigger(int triggerID)
    {
        if (m_locked || m_state != 0) return;
        string clip;
        if (triggerID == 0) { clip = m_open_A_Name; m_state = 1; }
        else if (triggerID == 1) { clip = m_open_B_Name; m_state = 2; }
        else return;
        Audio.PlayClipAtPoint(m_openSound, Transform.Position);
        m_doorAnimation?.Play(clip);
    }

    /// <summary>Someone left a volume; the door shuts once nobody is at either side. The side does not matter.</summary>
    public void ActorExitTrigger(int triggerID)
    {
        if (m_locked) return;
        if (m_triggerA != null && m_triggerA.m_actorOnTrigger || m_triggerB != null && m_triggerB.m_actorOnTrigger) return;
        string clip;
        if (m_state == 1) clip = m_close_A_Name;
        else if (m_state == 2) clip = m_close_B_Name;
        else return;
        Audio.PlayClipAtPoint(m_closeSound, Transform.Position);
        m_doorAnimation?.Play(clip);
        m_state = 0;
    }

    /// <summary>The key turns: a second later the door is neither locked nor jammed and its volumes are on.</summary>
    public void Unlock()
    {
        if (m_unlockSound != null) Audio.PlayClipAtPoint(m_unlockSound, Transform.Position);
        // A second later, as a wait that makes no garbage.
        StartTask(UnlockDelay, _unlocked);
    }

    private const float UnlockDelay = 1f;
    private readonly Action _unlocked;

    public AutomaticDoor() { _unlocked = Unlocked; }

    private void Unlocked()
    {
        m_locked = false;
        m_jamned = false;
        m_triggersParent?.SetActive(true);
        UpdateObstacle();
    }

    /// <summary>Power is back (a fuse, a switch): the volumes are on at once.</summary>
    public void SetPower()
    {
        m_needPower = false;
        m_triggersParent?.SetActive(true);
        UpdateObstacle();
    }

    /// <summary>Whether an actor walking up would open the door now.</summary>
    public bool Works => !m_locked && (m_triggersParent == null || m_triggersParent.ActiveInHierarchy);

    private void UpdateObstacle()
    {
        if (m_navObstacle != null) m_navObstacle.Enabled = !Works;
    }

    public void CheckDesign(DesignReport report)
    {
        var o = Object;
        if (m_doorAnimation == null) report.Error(o, "the door has no m_doorAnimation: it will never open");
        else
            foreach (var (field, name) in new[] { ("m_open_A_Name", m_open_A_Name), ("m_open_B_Name", m_open_B_Name), ("m_close_A_Name", m_close_A_Name), ("m_close_B_Name", m_close_B_Name) })
                if (m_doorAnimation.GetClip(name) == null) report.Error(o, $"{field}: {m_doorAnimation.Object.Path} has no clip named '{name}'");
        if (m_openSound == null) report.Error(o, "m_openSound is required");
        if (m_closeSound == null) report.Error(o, "m_closeSound is required");
        if (m_triggersParent == null) report.Error(o, "the door has no m_triggersParent: its volumes cannot be switched");
        CheckTrigger(report, m_triggerA, "m_triggerA", 0);
        CheckTrigger(report, m_triggerB, "m_triggerB", 1);
        if (m_locked && m_keyId != -1) ItemsDatabase.CheckItemId(report, this, m_keyId, "m_keyId");
    }

    private void CheckTrigger(DesignReport report, DoorTrigger? t, string field, int id)
    {
        if (t == null) { report.Error(Object, $"{field} is not set: nobody can open the door from that side"); return; }
        if (t.triggerID != id) report.Error(Object, $"{field}: {t.Object.Path} has triggerID {t.triggerID}, expected {id}");
        if (t.m_automaticDoor != this) report.Error(Object, $"{field}: {t.Object.Path} serves another door");
        if (m_triggersParent != null && !IsBelow(t.Object, m_triggersParent)) report.Error(Object, $"{field}: {t.Object.Path} is not below m_triggersParent {m_triggersParent.Path}");
    }

    private static bool IsBelow(SceneObject o, SceneObject parent)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }
}
