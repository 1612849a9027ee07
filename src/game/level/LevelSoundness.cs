using System.Globalization;
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Whether a level can be played through as it is laid out: enough pages for the exit, and
/// everything the player needs (page and pill places, keys, the security computer, the doors
/// on the way, the exit) within reach from where the player starts, through the doors that the
/// level's own keys and switches open; and every patrol point and interaction point within
/// reach of the enemies from where they start. Worked out on the walkable grid the enemies use,
/// with the doors shut as the level starts and opened one by one as the player could open them.
/// </summary>
internal sealed partial class LevelSoundness
{
    private readonly GameControll _gc;
    private readonly DesignReport _report;
    private readonly Scene _scene;
    /// <summary>The floor as the player walks it (crouching under low ceilings), and as the enemies' agents walk it.</summary>
    private NavGrid _grid = null!, _enemyGrid = null!;
    private NavGrid.Sight? _sight;
    private readonly List<int> _nodes = new();

    private LevelSoundness(GameControll gc, DesignReport report)
    {
        _gc = gc; _report = report; _scene = gc.Scene!;
    }

    public static void Check(GameControll gc, DesignReport report)
    {
        var check = new LevelSoundness(gc, report);
        check.CheckPageCounts();
        check.CheckReach();
    }

    // ---- pages ----

    private ItemsSpawner? Spawner => _gc.GetComponent<ItemsSpawner>();

    private IEnumerable<ItemSpawnPlace> PagePlaces => _scene.FindAll<ItemSpawnPlace>().Where(p => p.m_paperSpawnPoint);
    private IEnumerable<ItemSpawnPlace> PillPlaces => _scene.FindAll<ItemSpawnPlace>().Where(p => !p.m_paperSpawnPoint && p.m_eyePillsSpawnPoint);

    private void CheckPageCounts()
    {
        int need = _gc.m_needPicturesCount;
        if (need <= 0) return;
        var spawner = Spawner;
        if (spawner == null)
        {
            _report.Error(_gc, "m_needPicturesCount", $"the level needs {need} pictures but {_gc.Object.Path} has no ItemsSpawner to place them: the exit can never be passed");
            return;
        }
        int places = PagePlaces.Count();
        if (places < need)
            _report.Error(_gc, "m_needPicturesCount", $"the level needs {need} pictures but has only {places} page spawn point(s): the exit can never be passed");
        int templates = spawner.m_picturesPrefabs.Count(t => t != null);
        if (templates < need)
            _report.Error(spawner, "m_picturesPrefabs", $"the level needs {need} pictures but the spawner has only {templates} page template(s), each used once: the exit can never be passed");
    }

    // ---- where the player gets to ----

    private PlayerController? _player;
    private float _eye = 1.6f, _reach = 2.6f;
    private bool[] _reached = [];
    /// <summary>Objects found within reach of the hand so far (the reached floor only grows).</summary>
    private readonly HashSet<SceneObject> _inReach = new();

    private void CheckReach()
    {
        _player = _scene.Find<PlayerController>();
        if (_player == null) return;
        _enemyGrid = _scene.Service<NavWorld>().Grid;
        _grid = PlayerGrid(_player);
        var feet = Feet(_player);
        int start = StartNode(_grid, feet);
        if (start < 0)
        {
            _report.Error(_player.Object, $"the player starts at {V(feet)}, off the walkable floor: nothing in the level can be checked for reach");
            return;
        }
        if (_scene.Find<Interact>() is { } hand)
        {
            if (hand.rayDistance > 0) _reach = hand.rayDistance;
            _eye = MathF.Max(0.2f, hand.Transform.Position.Y - feet.Y);
        }
        FindDoors();
        FindEvents();
        FloodForEnemies();
        FindKeysBehindTheirDoors(start);
        Explore(start);
        ReportPlayerReach();
        WarnOfKeysUsedUp();
        CheckEnemies();
    }

    private static int StartNode(NavGrid grid, Vector3 feet)
    {
        int n = grid.NodeAt(feet);
        return grid.IsFloor(n) ? n : grid.Nearest(feet, 8);
    }

    /// <summary>
    /// The walkable grid baked for the player's own body crouched: the enemies' grid is made for
    /// their agents, who neither crouch through a low hatch nor fit where the player does.
    /// </summary>
    private NavGrid PlayerGrid(PlayerController player) =>
        player.GetComponent<CharacterMover>() is { } mover
            ? _scene.Service<NavWorld>().BakeFor(mover, player.CrouchedHeight(mover))
            : NavGrid.Bake(_scene, _enemyGrid.Settings);

    private static Vector3 Feet(PlayerController p) =>
        p.GetComponent<CharacterMover>() is { } mover ? InputScript.Feet(mover) : p.Transform.Position;

    /// <summary>
    /// Floods the floor from the start, opens every door whose key or switch is now within
    /// reach, and floods again until no more doors open. What is reached is kept in
    /// <see cref="_reached"/> and <see cref="_inReach"/>.
    /// </summary>
    private void Explore(int start, Doorway? forcedOpen = null)
    {
        foreach (var d in _doors) d.Open = d.OpensByItself || d == forcedOpen;
        _reached = new bool[_grid.NodeCount];
        _inReach.Clear();
        while (true)
        {
            Array.Clear(_reached);
            _grid.Flood([start], Shut(forPlayer: true), _reached);
            FireEvents();
            bool opened = false;
            foreach (var d in _doors)
                if (!d.Open && CanOpen(d)) { d.Open = true; opened = true; }
            if (!opened) break;
        }
    }

    private void ReportPlayerReach()
    {
        foreach (var p in PagePlaces)
            if (!InReach(p.Object)) _report.Error(p.Object, "the page spawn point cannot be reached by the player from the start");
        foreach (var p in PillPlaces)
            if (!InReach(p.Object)) _report.Error(p.Object, "the pill spawn point cannot be reached by the player from the start");
        foreach (var item in Keys())
            if (!InReach(item.Object) && !_behindOwnDoor.Contains(item.Object))
                _report.Error(item.Object, $"the item (id {item.itemID}) cannot be reached by the player from the start");
        foreach (var pc in _scene.FindAll<SecurityComputer>())
            if (!InReach(pc.Object)) _report.Error(pc.Object, "the security computer cannot be reached by the player from the start");
        foreach (var exit in _scene.FindAll<GameEndTrigger>())
        {
            if (!exit.Object.Components.Any(c => c is BoxCollider or SphereCollider && ((Collider)c).isTrigger))
                _report.Error(exit.Object, "the exit has no trigger volume (a box or sphere collider with isTrigger): the player can never walk into it");
            else if (!VolumeReached(exit.Object)) _report.Error(exit.Object, "the exit volume cannot be reached by the player from the start");
        }
        foreach (var d in _doors)
        {
            if (!d.Open) continue;
            foreach (var side in d.Sides)
                if (!SideReached(side)) _report.Error(side.Object, $"{side.Name} of the door {d.Component.Object.Path} cannot be reached by the player from the start");
        }
    }

    /// <summary>
    /// The items the player takes into the inventory by hand (eye pills aside): those in the level
    /// from the start, and those a fired event brings in (switches on). The spawner's templates are
    /// not in the level.
    /// </summary>
    private IEnumerable<Item> Keys()
    {
        var pill = Spawner?.m_eyePillsPrefab;
        foreach (var o in _scene.AllObjects())
            foreach (var c in o.Components)
                if (c is Item { itemID: not 0 } i && (pill == null || !InputScript.IsSelfOrBelow(o, pill)) && InPlay(o)) yield return i;
    }

    /// <summary>Whether an object is active, or every switched-off object above it is switched on by a fired event.</summary>
    private bool InPlay(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (!p.ActiveSelf && !_switchedOn.Contains(p)) return false;
        return true;
    }

    /// <summary>
    /// A key is used up by the door it unlocks and by an object that takes it: with fewer keys of
    /// an id than locks that take one, the player can be left without one.
    /// </summary>
    private void WarnOfKeysUsedUp()
    {
        foreach (var keys in Keys().GroupBy(k => k.itemID))
        {
            int have = keys.Sum(k => Math.Max(1, k.itemCount));
            var locks = _scene.FindAll<AutomaticDoor>().Where(d => d.m_locked && !d.m_jamned && d.m_keyId == keys.Key).Select(d => d.Object.Path)
                .Concat(_scene.FindAll<InteractObject>().Where(o => o.m_itemToInteractId == keys.Key && o.m_removeItemAfterUse && !o.m_used).Select(o => o.Object.Path))
                .ToList();
            if (locks.Count > have)
                _report.Warn(keys.First().Object, $"the level holds {have} item(s) of id {keys.Key} but {locks.Count} locks use one up ({string.Join(", ", locks)}): the player can be left without one");
        }
    }

    private bool HasItem(int id)
    {
        if (id == 0) return PillPlaces.Any(p => InReach(p.Object)) || _scene.FindAll<Item>().Any(i => i.itemID == 0 && InReach(i.Object));
        foreach (var i in Keys()) if (i.itemID == id && InReach(i.Object)) return true;
        return false;
    }

    // ---- within reach of the hand ----

    /// <summary>Whether the player, standing on reached floor, can aim the hand at an object: within the hand's reach, in sight.</summary>
    private bool InReach(SceneObject o)
    {
        if (_inReach.Contains(o)) return true;
        var target = AimPoint(o);
        var span = new Vector3(_reach, 0, _reach);
        _grid.NodesIn(target - span, target + span, _nodes);
        var near = new List<(float D, Vector3 Eye)>();
        foreach (var n in _nodes)
        {
            if (!_reached[n]) continue;
            // Under a low ceiling the player crouches, eyes just under it.
            var eye = _grid.NodePosition(n) + new Vector3(0, MathF.Min(_eye, _grid.HeadRoom(n) - 0.1f), 0);
            float d = Vector3.Distance(eye, target);
            if (d <= _reach) near.Add((d, eye));
        }
        near.Sort((a, b) => a.D.CompareTo(b.D));
        _sight ??= new NavGrid.Sight(_scene);
        foreach (var (d, eye) in near)
        {
            if (d < 0.05f) { _inReach.Add(o); return true; }
            // Stop just short of the object, so what it stands on does not hide it.
            var end = target + (eye - target) * (0.05f / d);
            if (_sight.Clear(eye, end, o, Moved)) { _inReach.Add(o); return true; }
        }
        return false;
    }

    /// <summary>
    /// Whether an object is called into by a fired event, itself or through a parent (a locker the
    /// player has opened no longer hides what lies in it).
    /// </summary>
    private bool Moved(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (_called.Contains(p)) return true;
        return false;
    }

    /// <summary>Where the hand aims at an object: the middle of its box, or just above its origin (a spawn point, where a page will lie).</summary>
    private static Vector3 AimPoint(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is BoxCollider box && !box.isTrigger) return o.Transform.TransformPoint(box.center);
        return o.Transform.Position + new Vector3(0, 0.05f, 0);
    }

    /// <summary>
    /// Whether the player's body can get into a trigger volume on the object. The grid keeps the
    /// body up to a cell farther from the walls than the mover does, or half a cell nearer, so
    /// the volume is given half a cell: a volume whose face lies in a wall's face stays out of
    /// reach, as the mover's skin keeps the body off the wall.
    /// </summary>
    private bool VolumeReached(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            // A sphere is taken as the box around it.
            Vector3 size;
            if (c is BoxCollider { isTrigger: true } box) size = box.size;
            else if (c is SphereCollider { isTrigger: true } ball) size = new Vector3(ball.radius * 2);
            else continue;
            var col = (Collider)c;
            _nodes.Clear();
            var scale = Vector3.Abs(o.Transform.LossyScale);
            var slack = new Vector3(scale.X > 1e-6f ? _grid.CellSize / scale.X : 0, 0, scale.Z > 1e-6f ? _grid.CellSize / scale.Z : 0);
            _grid.NodesUnder(o.Transform, col.center, size + slack, _nodes);
            foreach (var n in _nodes) if (_reached[n]) return true;
        }
        return false;
    }

    // ---- helpers ----

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => F(v.X) + ", " + F(v.Y) + ", " + F(v.Z);
}
