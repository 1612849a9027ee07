using System.Numerics;
using System.Reflection;
using Darkroom.Platform;

namespace Darkroom.Game;

// The doors of a level, and the keys, switches and scene events that open them.
internal sealed partial class LevelSoundness
{
    /// <summary>A door as the check sees it: the floor it holds shut, its two sides, and whether it is open yet.</summary>
    private sealed class Doorway(Component door)
    {
        public readonly Component Component = door;
        public AutomaticDoor? Auto => Component as AutomaticDoor;
        /// <summary>The floor the door holds shut while closed, on the player's grid and on the enemies'.</summary>
        public readonly List<int> Nodes = new(), EnemyNodes = new();
        public readonly List<DoorSide> Sides = new();
        /// <summary>Open for the player without a key or a switch: a hinged door, or an automatic door that works from the start.</summary>
        public bool OpensByItself;
        /// <summary>Open for the enemies as the level starts.</summary>
        public bool OpenForEnemies;
        public bool Open, Unlocked, Powered;
    }

    /// <summary>
    /// A side of a door: where a walker stands before it, on the floor at the middle of an
    /// automatic door's trigger volume, or in front of or behind a hinged leaf.
    /// </summary>
    private sealed record DoorSide(SceneObject Object, string Name, Vector3 Point);

    private readonly List<Doorway> _doors = new();
    private readonly HashSet<SceneObject> _behindOwnDoor = new();

    private void FindDoors()
    {
        foreach (var auto in _scene.FindAll<AutomaticDoor>())
        {
            var d = new Doorway(auto);
            bool flags = auto.m_locked || auto.m_jamned || auto.m_needPower;
            d.OpensByItself = d.OpenForEnemies = !flags;
            var obstacle = auto.m_navObstacle ?? auto.GetComponent<NavObstacle>();
            if (obstacle != null) Cover(d, obstacle.Transform, obstacle.center, obstacle.size);
            else if (auto.GetComponent<BoxCollider>() is { } box) Cover(d, box.Transform, box.center, box.size);
            foreach (var t in new[] { auto.m_triggerA, auto.m_triggerB })
                if (t?.GetComponent<BoxCollider>() is { isTrigger: true } volume)
                {
                    var tt = volume.Transform;
                    var middle = tt.TransformPoint(volume.center);
                    middle.Y -= MathF.Abs(volume.size.Y * tt.LossyScale.Y) * 0.5f;
                    d.Sides.Add(new DoorSide(t.Object, "this side", middle));
                }
            _doors.Add(d);
        }
        foreach (var door in _scene.FindAll<Door>())
        {
            // The player swings a hinged door by hand from either side; the enemies cannot.
            var d = new Doorway(door) { OpensByItself = true, OpenForEnemies = false };
            var leaf = door.m_leaf ?? door.GetComponent<BoxCollider>();
            var obstacle = door.GetComponent<NavObstacle>();
            if (obstacle != null) Cover(d, obstacle.Transform, obstacle.center, obstacle.size);
            else if (leaf != null) Cover(d, leaf.Transform, leaf.center, leaf.size);
            if (leaf != null)
            {
                var t = leaf.Transform;
                var c = t.TransformPoint(leaf.center);
                float half = MathF.Abs(leaf.size.Z * t.LossyScale.Z) * 0.5f, tall = MathF.Abs(leaf.size.Y * t.LossyScale.Y) * 0.5f;
                var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
                if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
                var ahead = Vector3.Normalize(flat) * (half + 0.6f);
                var floor = c - new Vector3(0, tall, 0);
                d.Sides.Add(new DoorSide(leaf.Object, "the side in front of the leaf", floor + ahead));
                d.Sides.Add(new DoorSide(leaf.Object, "the side behind the leaf", floor - ahead));
            }
            _doors.Add(d);
        }
    }

    private void Cover(Doorway d, Transform t, Vector3 center, Vector3 size)
    {
        _grid.NodesUnder(t, center, size, d.Nodes);
        _enemyGrid.NodesUnder(t, center, size, d.EnemyNodes);
    }

    /// <summary>The floor held shut by the doors that are closed: for the player as opened so far, for the enemies as the level starts.</summary>
    private bool[] Shut(bool forPlayer)
    {
        var shut = new bool[(forPlayer ? _grid : _enemyGrid).NodeCount];
        foreach (var d in _doors)
            if (!(forPlayer ? d.Open : d.OpenForEnemies))
                foreach (var n in forPlayer ? d.Nodes : d.EnemyNodes) shut[n] = true;
        return shut;
    }

    /// <summary>
    /// Whether the player can now open a door that is still shut: it is unlocked by a scene event
    /// that has fired, or its key is in the inventory and a side is within reach (a jammed door
    /// takes no key), or its power is back and it is not locked.
    /// </summary>
    private bool CanOpen(Doorway d)
    {
        if (d.Auto is not { } auto) return false;
        if (d.Unlocked) return true;
        if (auto.m_locked && !auto.m_jamned && HasItem(auto.m_keyId) && d.Sides.Any(SideReached)) return true;
        return !auto.m_locked && d.Powered;
    }

    private bool SideReached(DoorSide side)
    {
        var p = side.Point;
        const float Across = 0.45f;
        var span = new Vector3(Across, 0, Across);
        _grid.NodesIn(p - span, p + span, _nodes);
        foreach (var n in _nodes)
        {
            if (!_reached[n]) continue;
            var q = _grid.NodePosition(n);
            if (MathF.Abs(q.Y - p.Y) <= _grid.Settings.StepHeight && new Vector2(q.X - p.X, q.Z - p.Z).Length() <= Across) return true;
        }
        return false;
    }

    /// <summary>
    /// For each locked door that stays shut, whether one of its own keys is reached once the door
    /// is forced open: the key lies behind the door it opens.
    /// </summary>
    private void FindKeysBehindTheirDoors(int start)
    {
        Explore(start);
        var shut = _doors.Where(d => !d.Open && d.Auto is { m_locked: true, m_jamned: false }).ToList();
        var keys = Keys().ToList();
        var reachedKeys = keys.Where(k => InReach(k.Object)).Select(k => k.Object).ToHashSet();
        foreach (var d in shut)
        {
            var own = keys.Where(k => k.itemID == d.Auto!.m_keyId && !reachedKeys.Contains(k.Object)).ToList();
            if (own.Count == 0) continue;
            Explore(start, forcedOpen: d);
            foreach (var k in own)
                if (InReach(k.Object) && _behindOwnDoor.Add(k.Object))
                    _report.Error(k.Object, $"the key (id {k.itemID}) lies behind {d.Component.Object.Path}, the door it opens: the player can reach it only through that door");
        }
    }

    // ---- scene events ----

    /// <summary>A scene event of a component, and whether the player can make it fire.</summary>
    private sealed record EventSource(Component Owner, string Field, SceneEvent Event)
    {
        public bool Fired;
    }

    private readonly List<EventSource> _events = new();
    /// <summary>The objects that fired events call into, and those they switch on.</summary>
    private readonly HashSet<SceneObject> _called = new(), _switchedOn = new();

    private void FindEvents()
    {
        foreach (var o in _scene.AllObjects())
        {
            foreach (var c in o.Components)
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (f.FieldType == typeof(SceneEvent) && f.GetValue(c) is SceneEvent e && e.calls.Count > 0)
                        _events.Add(new EventSource(c, f.Name, e));
        }
    }

    /// <summary>Fires every event the player can now set off, and what they call in turn; marks the doors they unlock or power.</summary>
    private void FireEvents()
    {
        foreach (var e in _events) e.Fired = false;
        _called.Clear();
        _switchedOn.Clear();
        bool more = true;
        while (more)
        {
            more = false;
            foreach (var e in _events)
            {
                if (e.Fired || !InPlay(e.Owner.Object) || !Fires(e)) continue;
                e.Fired = more = true;
                foreach (var call in e.Event.calls)
                {
                    if (call.target == null) continue;
                    _called.Add(call.target);
                    if (call.method == "SetActive" && call.arg is true) _switchedOn.Add(call.target);
                }
            }
        }
        foreach (var d in _doors)
        {
            d.Unlocked = d.Powered = false;
            if (d.Auto == null) continue;
            foreach (var e in _events)
            {
                if (!e.Fired) continue;
                foreach (var call in e.Event.calls)
                {
                    if (call.target != d.Component.Object || call.component.Length > 0 && call.component != nameof(AutomaticDoor)) continue;
                    if (call.method == nameof(AutomaticDoor.Unlock)) d.Unlocked = true;
                    else if (call.method == nameof(AutomaticDoor.SetPower)) d.Powered = true;
                }
            }
        }
    }

    /// <summary>
    /// Whether an event fires in play (its object in the level, or brought in): a hand-used object
    /// within reach (with its item, if it wants one), a trigger volume the player walks into, an
    /// interaction point an enemy gets to, a control on the screen; anything else fires when a
    /// fired event calls into its object or one above it (a clip played there).
    /// </summary>
    private bool Fires(EventSource e) => e.Owner switch
    {
        InteractObject io => !io.m_used && InReach(io.Object) && (io.m_itemToInteractId == -1 || HasItem(io.m_itemToInteractId)),
        TriggerEvents te when e.Field == nameof(TriggerEvents.interactEvent) => !te.activated && VolumeReached(te.Object),
        EnemyInteractPoint p => EnemiesCanUse(p),
        Button or EventTrigger or Slider => true,
        _ => Moved(e.Owner.Object),
    };
}
