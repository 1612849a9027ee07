using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

// Where the enemies get to: their patrol points and interaction points.
internal sealed partial class LevelSoundness
{
    /// <summary>An enemy, the distance at which its agent counts as arrived, and the floor it can walk to from its start.</summary>
    private sealed record Walker(Enemy Enemy, float Stop, int Start, bool[] Reached)
    {
        /// <summary>The floor it could walk to once the player has opened every door the player can.</summary>
        public bool[]? Later;
    }

    private readonly List<Walker> _walkers = new();

    /// <summary>
    /// Floods the floor from each enemy's start, through the automatic doors that open for it as
    /// the level starts (not the locked, jammed or unpowered ones, nor hinged doors, which only
    /// the player swings).
    /// </summary>
    private void FloodForEnemies()
    {
        var shut = Shut(forPlayer: false);
        // The enemies in the level, and those an enemy mode switches on after the cutscene.
        var enemies = _scene.FindAll<Enemy>().Concat(_gc.m_enemyModes.SelectMany(m => m.m_enemys)).Where(e => e != null).Distinct();
        foreach (var e in enemies)
        {
            var agent = e.GetComponent<NavAgent>();
            if (agent == null) continue;
            var reached = new bool[_enemyGrid.NodeCount];
            int start = StartNode(_enemyGrid, e.Transform.Position);
            if (start < 0)
            {
                _report.Error(e.Object, $"the enemy starts at {V(e.Transform.Position)}, off the walkable floor: it cannot walk anywhere");
                continue;
            }
            _enemyGrid.Flood([start], shut, reached);
            _walkers.Add(new Walker(e, agent.stoppingDistance, start, reached));
        }
    }

    private void CheckEnemies()
    {
        if (_walkers.Count == 0) return;
        if (_scene.Find<WayPoints>() is { } route)
        {
            var points = route.Object.Children;
            // The first point is never a patrol target.
            for (int i = 1; i < points.Count; i++) CheckArrival(points[i], _walkers, "waypoint");
        }
        var users = _walkers.Where(w => w.Enemy.m_useEnemyInteractPoints).ToList();
        if (users.Count == 0) return;
        foreach (var p in _scene.FindAll<EnemyInteractPoint>())
            if (p.m_enemyStartActionPoint != null) CheckArrival(p.m_enemyStartActionPoint.Object, users, "interaction point's standing point", all: false);
    }

    /// <summary>
    /// An enemy arrives where it comes within its agent's stopping distance in all three
    /// directions: a point higher above the floor than that, or one the enemies cannot walk to,
    /// holds the enemy that chose it there for good.
    /// </summary>
    private void CheckArrival(SceneObject point, List<Walker> walkers, string what, bool all = true)
    {
        var p = point.Transform.Position;
        var g = _enemyGrid;
        int under = g.NodeAt(p, includeBlocked: true);
        float stop = walkers.Min(w => w.Stop);
        if (g.IsFloor(under) && p.Y - g.NodePosition(under).Y > stop)
        {
            _report.Error(point, $"the {what} stands {F(p.Y - g.NodePosition(under).Y)} m above the floor, more than the enemies' stopping distance {F(stop)}: an enemy that goes there never arrives");
            return;
        }
        var cannot = walkers.Where(w => !Arrives(p, w.Reached, w.Stop)).ToList();
        if (cannot.Count == 0 || !all && cannot.Count < walkers.Count) return;
        string who = string.Join(", ", cannot.Select(w => w.Enemy.Object.Path));
        string why = cannot.All(w => Arrives(p, Later(w), w.Stop))
            ? ": the way there is shut until the player opens a door (enemies do not swing hinged doors, nor pass a locked, jammed or unpowered one)"
            : "";
        _report.Error(point, all
            ? $"the {what} cannot be reached by {who} from where {(cannot.Count == 1 ? "it starts" : "they start")}{why}"
            : $"the {what} cannot be reached by any enemy that uses interaction points ({who}){why}");
    }

    private bool[] Later(Walker w)
    {
        if (w.Later != null) return w.Later;
        var shut = new bool[_enemyGrid.NodeCount];
        foreach (var d in _doors)
            if (!d.OpenForEnemies && !d.Open)
                foreach (var n in d.EnemyNodes) shut[n] = true;
        w.Later = new bool[_enemyGrid.NodeCount];
        _enemyGrid.Flood([w.Start], shut, w.Later);
        return w.Later;
    }

    private bool Arrives(Vector3 p, bool[] reached, float stop)
    {
        var span = new Vector3(stop, 0, stop);
        _enemyGrid.NodesIn(p - span, p + span, _nodes);
        foreach (var n in _nodes)
            if (reached[n] && Vector3.Distance(_enemyGrid.NodePosition(n), p) <= stop) return true;
        return false;
    }

    /// <summary>Whether an enemy that uses interaction points can walk to a point's standing place (its events then fire).</summary>
    private bool EnemiesCanUse(EnemyInteractPoint p)
    {
        if (p.m_enemyStartActionPoint == null) return false;
        var at = p.m_enemyStartActionPoint.Position;
        return _walkers.Any(w => w.Enemy.m_useEnemyInteractPoints && Arrives(at, w.Reached, w.Stop));
    }
}
