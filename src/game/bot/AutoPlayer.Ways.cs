using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The bot's judgement of a way: whether a walk passes near an enemy seen lately or through its
/// sight, and whether a place to run to leads on (more than one way out) or is a dead end the
/// chaser would corner it in.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>A walk that comes nearer than this to where an enemy was seen lately is not taken, in metres.</summary>
    public const float NearWay = 5f;
    /// <summary>How long a sighting keeps a walk off the floor near it, in seconds.</summary>
    private const float WayMemorySeconds = 6f;
    /// <summary>How far past its sight distance and how much wider than its view the bot keeps out of an enemy's sight (metres, degrees).</summary>
    private const float SightMargin = 2f, ViewMargin = 15f;
    /// <summary>How far a place to run to must lead on, not back the way the bot came, to count as having another way out, in metres.</summary>
    private const float OnwardNeeded = 12f;

    private readonly List<Vector3> _clearWay = new();

    /// <summary>
    /// Whether the walk from the feet to a goal keeps clear of every enemy seen lately: it comes
    /// no nearer to where one was than the feet are now (nor within <see cref="NearWay"/>), and
    /// does not cross the sight of one whose facing is known. The enemy in the way is given.
    /// </summary>
    private bool WayIsClear(Vector3 feet, Vector3 goal, out Enemy? inTheWay)
    {
        inTheWay = null;
        if (_grid == null) return true;
        bool any = false;
        foreach (var s in _known.Values) any |= Recent(s);
        if (!any || !_grid.FindPath(feet, goal, _clearWay) || _clearWay.Count == 0) return true;
        var a = feet;
        float along = 0;
        foreach (var b in _clearWay)
        {
            float leg = Flat(b - a).Length();
            for (float t = 0; t < leg; t += 0.5f)
            {
                var p = a + (b - a) * (t / leg);
                foreach (var (e, s) in _known)
                    if (Recent(s) && Threatens(e, s, p, feet, along + t)) { inTheWay = e; return false; }
            }
            along += leg;
            a = b;
        }
        return true;
    }

    private bool Recent(Sighting s) => _frame - s.Frame < WayMemorySeconds * 60;

    /// <summary>
    /// Whether a point of a walk, this far along it, is one the enemy would catch or see the bot
    /// at: nearer to it than the start (and within <see cref="NearWay"/>), or in the band of its
    /// view and within its sight distance along a clear line, as last seen.
    /// </summary>
    private bool Threatens(Enemy e, Sighting s, Vector3 p, Vector3 feet, float along)
    {
        var to = Flat(p - s.At);
        float d = to.Length();
        if (d < NearWay && d < Flat(feet - s.At).Length() - 0.5f) return true;
        // Where it looks is known only from a fresh sighting; the first steps are the bot's own.
        if (!Fresh(s) || along < 1f || d < 1e-3f) return false;
        return InSight(e, s, p, to / d, d);
    }

    /// <summary>Whether the enemy, as last seen, would see a player standing at a point (the chosen difficulty's view and sight distance, and a margin).</summary>
    private static bool InSight(Enemy e, Sighting s, Vector3 p, Vector3 direction, float d)
    {
        float range = (e.seeDistance > 0 ? e.seeDistance : ConeRange) + SightMargin;
        if (d > range) return false;
        float band = MathF.Min((e.enemyFOV.Y > 0 ? e.enemyFOV.Y : ConeDegrees) + ViewMargin, 180f);
        if (Vector3.Dot(s.Facing, direction) < MathF.Cos(band * MathUtil.Deg2Rad)) return false;
        return SeesFrom(s.At, p);
    }

    /// <summary>
    /// A walk under way whose way now passes near an enemy or through its sight is broken off,
    /// and the bot waits a moment for the way to clear (or picks another errand); true when it did.
    /// </summary>
    private bool CheckTheWay(Vector3 feet)
    {
        if (_errandKind != Errand.Walk || _errand == null || WayIsClear(feet, _errandGoal, out var enemy)) return false;
        var goal = _errandGoal;
        BreakOff();
        Start("+30 end", $"waiting: the way to {Point(goal)} passes {enemy!.Object.Path} at {Point(_known[enemy].At)}");
        return true;
    }

    private float[] _onward = Array.Empty<float>();
    private bool[] _corridor = Array.Empty<bool>();
    private readonly List<int> _cells = new();

    /// <summary>
    /// How far the bot could go on from a spot without going back by the way it came there (the
    /// chaser comes that way) nor near the enemy, in metres, up to a limit: short for a dead end
    /// or a closed room. The way there is the one last found (in <c>_way</c>).
    /// </summary>
    private float Onward(Vector3 feet, Vector3 spot, Vector3 enemy, float limit)
    {
        if (_grid == null) return limit;
        if (_onward.Length < _grid.NodeCount) { _onward = new float[_grid.NodeCount]; _corridor = new bool[_grid.NodeCount]; }
        // The corridor the bot runs along, but for the last stretch into the spot, and the floor round the enemy are shut.
        _marked.Clear();
        Shut(enemy, 4f);
        var a = feet;
        foreach (var b in _way)
        {
            float leg = Flat(b - a).Length();
            for (float t = 0; t <= leg; t += 0.4f)
            {
                var p = leg > 0 ? a + (b - a) * (t / leg) : a;
                if (Flat(p - spot).Length() > 2.5f) Shut(p, 1.2f);
            }
            a = b;
        }
        _grid.WalkDistances(spot, _onward, limit, (n, _) => !_corridor[n]);
        float farthest = 0;
        for (int n = 0; n < _grid.NodeCount; n++)
            if (!float.IsInfinity(_onward[n]) && _onward[n] > farthest) farthest = _onward[n];
        foreach (int n in _marked) _corridor[n] = false;
        return farthest;
    }

    private readonly List<int> _marked = new();

    private void Shut(Vector3 at, float radius)
    {
        _grid!.NodesIn(at - new Vector3(radius, 0, radius), at + new Vector3(radius, 0, radius), _cells);
        foreach (int n in _cells)
            if (!_corridor[n] && MathF.Abs(_grid.NodePosition(n).Y - at.Y) < StoreyHeight) { _corridor[n] = true; _marked.Add(n); }
    }
}
