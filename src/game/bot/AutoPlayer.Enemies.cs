using System.Globalization;
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The bot's care for its life: it keeps in mind where it last saw or heard each enemy and which
/// way it faced; it hides out of the sight of one that comes its way or faces it, runs (while
/// the stamina lasts) from one that has seen it (the breathing tells) or is too near, and keeps
/// away for a while from where an enemy was and from where it was itself seen, since that is
/// where the enemy will search.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>How far footsteps are heard through the walls, and in the open, in metres.</summary>
    public const float HearThroughWalls = 5f, HearInTheOpen = 9f;
    /// <summary>How wide and how far the bot takes an enemy's sight to reach (what a player learns of it).</summary>
    public const float ConeDegrees = 80f, ConeRange = 16f;
    /// <summary>An enemy nearer than this is run from at once, in metres.</summary>
    public const float RunFrom = 4f;
    /// <summary>While a page lets the enemies see the bot everywhere, one nearer than this is run from, in metres.</summary>
    public const float HuntedRunFrom = 5f;
    /// <summary>An enemy nearer than this is run from whichever way it faces or walks, in metres.</summary>
    public const float CloseBy = 3f;
    /// <summary>Nothing is taken or used with the hand while an enemy is nearer than this, in metres.</summary>
    public const float HandAwayFrom = 6f;
    /// <summary>An enemy coming this near, or facing the bot, is hidden from, in metres.</summary>
    public const float HideFrom = 8f;
    /// <summary>What the bot remembers of an enemy counts this long, in seconds.</summary>
    private const float FreshSeconds = 4f;
    /// <summary>Places near where an enemy was, or where the bot was seen, are left alone this long, in seconds.</summary>
    private const float KeepAwaySeconds = 25f;
    private const float KeepAwayRadius = 7f;

    private sealed class Sighting
    {
        public Vector3 At;
        public Vector3 Facing;
        public Vector3 Moving;
        /// <summary>The fastest the enemy was seen to walk, in metres a second.</summary>
        public float Speed;
        public long Frame;
    }

    private enum Errand { Other, Walk, Hide, Escape, View, Hand }

    private readonly Dictionary<Enemy, Sighting> _known = new();
    private readonly List<(Vector3 At, long Until)> _keepAway = new();
    private Errand _errandKind;
    private long _escapeAt = -1000, _hideAt = -1000, _paceAt = -1000;
    private bool _wantRun, _danger, _hunted;
    private bool _wasChased;
    // A bot that has waited long for the way to clear goes anyway for a while.
    private long _waitedFrames, _boldUntil;

    private bool Fresh(Sighting s) => _frame - s.Frame < FreshSeconds * 60;

    /// <summary>What the eyes and ears tell of the enemies now.</summary>
    private void WatchEnemies(GameControll gc, Vector3 eye, Vector3 feet)
    {
        foreach (var e in gc.enemy)
        {
            if (e == null || !e.Object.ActiveInHierarchy) continue;
            var at = e.Transform.Position;
            var chest = at + new Vector3(0, 1.2f, 0);
            float d = Vector3.Distance(chest, eye);
            var moving = e.agent?.velocity ?? Vector3.Zero;
            bool seen = Sees(eye, e.Object, chest);
            bool clear = seen || d <= HearInTheOpen && CanSee(eye, e.Object, chest);
            bool heard = moving.LengthSquared() > 0.04f && d <= (clear ? HearInTheOpen : HearThroughWalls);
            if (seen || heard) Saw(e);
        }
        // The breathing tells the bot that it is seen; where it stood then is where the search will be.
        bool chased = gc.player!.m_enemySeePlayer;
        if (_wasChased && !chased && gc.m_currentEffect != effectType.EnemyAlwaysSeePlayer) KeepAway(feet);
        _wasChased = chased;
        _keepAway.RemoveAll(k => k.Until < _frame);
    }

    /// <summary>Where an enemy is, which way it faces and how it moves, as of now.</summary>
    private void Saw(Enemy e)
    {
        if (!_known.TryGetValue(e, out var s)) _known[e] = s = new Sighting();
        s.At = e.Transform.Position;
        var facing = Flat((e.head ?? e.Transform).Forward);
        s.Facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        s.Moving = Flat(e.agent?.velocity ?? Vector3.Zero);
        s.Speed = MathF.Max(s.Speed, s.Moving.Length());
        s.Frame = _frame;
    }

    private void KeepAway(Vector3 at) => _keepAway.Add((at, _frame + (long)(KeepAwaySeconds * 60)));

    /// <summary>Whether a place is one to leave alone for now: near an enemy seen lately, or where the bot was seen.</summary>
    private bool Unsafe(Vector3 p)
    {
        if (_frame < _boldUntil) return false;
        if (_hunted)
        {
            foreach (var s in _known.Values)
                if (_frame - s.Frame < 60 && Flat(s.At - p).Length() < HuntedRunFrom) return true;
            return false;
        }
        foreach (var k in _keepAway)
            if (Flat(k.At - p).Length() < KeepAwayRadius) return true;
        foreach (var s in _known.Values)
            if (_frame - s.Frame < KeepAwaySeconds * 60 && Flat(s.At - p).Length() < KeepAwayRadius) return true;
        return false;
    }

    /// <summary>
    /// Runs from an enemy that has seen the bot or is on top of it, hides from one that comes its
    /// way or faces it; true when the bot is busy keeping alive.
    /// </summary>
    private bool KeepAlive(GameControll gc, Vector3 feet)
    {
        var player = gc.player!;
        // A page that lets the enemies see the player everywhere: no hiding from them until the
        // next page ends it, so the bot goes on with its errands and runs only from one too near.
        bool hunted = _hunted = gc.m_currentEffect == effectType.EnemyAlwaysSeePlayer;
        bool leaving = gc.m_currenPicturestCount >= gc.m_needPicturesCount;
        // Half of the last minute spent hiding is enough, once no enemy has been seen or heard
        // near for a while: the bot goes on and only runs when it must.
        _hidFrames.RemoveAll(f => f < _frame - 3600);
        bool tiredOfHiding = _hidFrames.Count * LookEveryFrames > 1800 && !EnemyNearLately(feet);
        if (_errandKind == Errand.Hide && _errand != null) _hidFrames.Add(_frame);
        Enemy? runFrom = null, hideFrom = null;
        float nearestRun = float.MaxValue, nearestHide = float.MaxValue;
        _look.Clear();
        float nearestLogged = float.MaxValue;
        foreach (var (e, s) in _known)
        {
            if (!Fresh(s)) continue;
            var to = Flat(feet - s.At);
            float d = to.Length();
            bool facesMe = d < ConeRange && d > 1e-3f && Vector3.Dot(s.Facing, to / d) > MathF.Cos(ConeDegrees * MathUtil.Deg2Rad);
            bool coming = s.Moving.LengthSquared() > 0.04f && d > 1e-3f && Vector3.Dot(Vector3.Normalize(s.Moving), to / d) > 0.5f;
            bool chasing = hunted ? d < HuntedRunFrom : player.m_enemySeePlayer && _frame - s.Frame < 60;
            // One that cannot walk to the bot (it stands in a crawl) is only kept out of sight of.
            bool reaches = d > HideFrom * 2 || d < CloseBy || EnemyReaches(s.At, feet);
            // On the way out with every page, only one at the bot's heels is run from; none is hidden from.
            if (leaving) chasing = chasing && d < HuntedRunFrom;
            // So near, it turns and closes in quicker than a look tells which way it is going.
            bool near = d < RunFrom && (facesMe || coming) || d < CloseBy && _frame - s.Frame < 60;
            // Nor is a hand's errand begun or finished with one a few steps off the bot or the thing
            // it uses (a shut door between counts for nothing: the hand would open it).
            bool handBusy = _errandKind == Errand.Hand || _pendingHand != null;
            bool atHand = !hunted && handBusy && _frame - s.Frame < 60 && MathF.Min(d, Flat(_handAt - s.At).Length()) < HandAwayFrom;
            bool sees = SeesFrom(s.At, feet);
            if (((chasing || near) && reaches || atHand) && d < nearestRun) { nearestRun = d; runFrom = e; }
            else if (!hunted && !leaving && !tiredOfHiding && (facesMe || coming && d < HideFrom * 1.5f || chasing) && sees && d < nearestHide) { nearestHide = d; hideFrom = e; }
            if (d < HideFrom * 1.5f && d < nearestLogged)
            {
                nearestLogged = d;
                _look.Clear();
                _look.Append(CultureInfo.InvariantCulture, $"{e.Object.Name} {d:F1} m, {(_frame - s.Frame) / 60f:F1} s ago:");
                if (facesMe) _look.Append(" faces");
                if (coming) _look.Append(" coming");
                if (chasing) _look.Append(" chasing");
                if (!reaches) _look.Append(" cannot-reach");
                if (sees) _look.Append(" in-sight");
                if (tiredOfHiding) _look.Append(" tired-of-hiding");
                if (atHand) _look.Append(" at-hand");
            }
        }
        // Chased by one not seen (behind the bot): away from where the breathing started.
        if (runFrom == null && player.m_enemySeePlayer && !hunted)
            foreach (var (e, s) in _known)
                if (_frame - s.Frame < 20 * 60 && Flat(feet - s.At).Length() < nearestRun) { nearestRun = Flat(feet - s.At).Length(); runFrom = e; }

        _wantRun = runFrom != null || leaving && _errandKind == Errand.Walk;
        // No new errand until the next look: the danger is dealt with first.
        _danger = runFrom != null || hideFrom != null;
        if (_look.Length > 0) Remember(runFrom != null ? _noWayOut ? $"run (no way out: {_why})" : "run" : hideFrom != null ? "hide" : "none");
        if (runFrom != null)
        {
            // A new way out every second, or at once when the last one ran out.
            if (_errandKind == Errand.Escape && _errand != null && _frame - _escapeAt < 60) return true;
            Escape(feet, runFrom, _known[runFrom]);
            return true;
        }
        if (hideFrom != null)
        {
            if (_errandKind == Errand.Hide && _errand != null && _frame - _hideAt < 90) return true;
            if (_errandKind == Errand.Hide && _errand != null && !SeesFrom(_known[hideFrom].At, _hideSpot)) return true;
            Hide(feet, hideFrom, _known[hideFrom]);
            return true;
        }
        if (!hunted && CheckTheWay(feet)) { _danger = true; return true; }
        return _errandKind is Errand.Hide or Errand.Escape && _errand != null;
    }

    /// <summary>Seconds an enemy seen or heard near keeps the bot hiding, however long it has hidden.</summary>
    private const float NearLatelySeconds = 12f;

    private bool EnemyNearLately(Vector3 feet)
    {
        foreach (var s in _known.Values)
            if (_frame - s.Frame < NearLatelySeconds * 60 && Flat(s.At - feet).Length() < HideFrom * 1.5f) return true;
        return false;
    }

    private Vector3 _hideSpot;
    private bool _noWayOut;
    private string _why = "";
    private long _pillAt = -100000, _camerasAt = -100000;

    /// <summary>Whether an enemy has seen the bot or is known to be near: no time to look through a view.</summary>
    private bool InDanger(GameControll gc)
    {
        if (gc.player!.m_enemySeePlayer && gc.m_currentEffect != effectType.EnemyAlwaysSeePlayer) return true;
        var feet = Feet(gc.player);
        foreach (var s in _known.Values)
            if (_frame - s.Frame < 60 && Flat(s.At - feet).Length() < HideFrom) return true;
        return false;
    }

    /// <summary>What the security camera on the screen, or the enemy whose eyes the pill lends, shows of the enemies.</summary>
    private void LookThroughTheView(GameControll gc)
    {
        if (gc.m_isOnEnemyEyesView)
        {
            // A player knows the room it sees: where that enemy is.
            if (gc.enemy.Count > 0) Saw(gc.enemy[gc.GetNearestEnemy()]);
            return;
        }
        if (gc.m_currentVidecam < 0 || gc.m_currentVidecam >= gc.m_videcams.Length) return;
        var lens = gc.m_videcams[gc.m_currentVidecam].m_camera?.GetComponentInChildren<Camera>();
        if (lens == null) return;
        var eye = lens.Transform.Position;
        foreach (var e in gc.enemy)
        {
            if (e == null || !e.Object.ActiveInHierarchy) continue;
            var chest = e.Transform.Position + new Vector3(0, 1.2f, 0);
            var to = chest - eye;
            float d = to.Length();
            if (d > LitSightRange || d < 1e-3f) continue;
            if (Vector3.Dot(lens.Transform.Forward, to / d) < MathF.Cos((lens.fieldOfView * 0.5f + 10f) * MathUtil.Deg2Rad)) continue;
            if (CanSee(eye, e.Object, chest)) Saw(e);
        }
    }

    /// <summary>Out of the view: back to the level (after a look round every security camera, unless in danger).</summary>
    private void LeaveTheView(GameControll gc)
    {
        BreakOff();
        if (gc.m_isOnEnemyEyesView)
        {
            Start(InDanger(gc) ? "tap Q\n+10 end" : "+90 tap Q\n+10 end", "leaving the enemy's eyes");
        }
        else if (!InDanger(gc) && _frame - _camerasAt > 60 * 60)
        {
            _camerasAt = _frame;
            var look = new System.Text.StringBuilder();
            for (int i = 1; i < gc.m_videcams.Length; i++) look.Append("+40 tap X\n");
            look.Append("+40 tap Backspace\n+10 end");
            Start(look.ToString(), "looking through the security cameras");
        }
        else Start("tap Backspace\n+10 end", "leaving the security cameras");
        _errandKind = Errand.View;
    }

    /// <summary>
    /// An eye pill, when the bot has not known for a while where the enemies are and has a pill:
    /// the nearest enemy's view tells where it walks.
    /// </summary>
    private bool TakeAPill(GameControll gc)
    {
        if (gc.m_eyesCount < 1 || _frame - _pillAt < 90 * 60 || gc.enemy.Count == 0) return false;
        foreach (var s in _known.Values)
            if (_frame - s.Frame < 30 * 60) return false;
        _pillAt = _frame;
        Start("tap Q\n+10 end", "taking an eye pill");
        return true;
    }
    private readonly List<long> _hidFrames = new();

    /// <summary>Whether an enemy could walk from where it is to within its reach of the bot.</summary>
    private bool EnemyReaches(Vector3 enemyAt, Vector3 feet)
    {
        var grid = _nav?.Grid;
        if (grid == null || !grid.FindPath(enemyAt, feet, _way) || _way.Count == 0) return true;
        return Flat(_way[^1] - feet).Length() < 1.5f;
    }

    // What the bot made of the nearest enemy at each look of the last seconds, for the report of a catch.
    private const int LooksKept = 50;
    private readonly System.Text.StringBuilder _look = new();
    private readonly Queue<(long Frame, string What)> _looks = new();

    private void Remember(string decision)
    {
        _look.Append(" -> ").Append(decision).Append(", errand: ").Append(_errandWhat);
        var what = _look.ToString();
        if (_looks.Count > 0 && _looks.Last().What == what) return;
        while (_looks.Count > 0 && _looks.Peek().Frame < _frame - LooksKept * LookEveryFrames) _looks.Dequeue();
        _looks.Enqueue((_frame, what));
    }

    /// <summary>The catch, as the bot knew it: who, and when it last saw or heard it.</summary>
    private void SayWhoCaught(GameControll gc)
    {
        foreach (var (frame, what) in _looks)
            if (frame >= _frame - LooksKept * LookEveryFrames)
                Note(string.Create(CultureInfo.InvariantCulture, $"{(frame - _frame) / 60f:F1} s: {what}"));
        foreach (var e in gc.enemy)
        {
            if (e == null || !e.Object.ActiveInHierarchy) continue;
            string known = _known.TryGetValue(e, out var s)
                ? $"last known {((_frame - s.Frame) / 60f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} s ago at {Point(s.At)}"
                : "never seen or heard";
            Note($"at the catch: {e.Object.Path} at {Point(e.Transform.Position)} ({(e.seePlayer ? "seeing" : "not seeing")} the player), {known}; errand: {_errandWhat}");
        }
    }

    /// <summary>Runs to floor away from the enemy, out of its sight if any is near, by a way that does not pass it.</summary>
    private void Escape(Vector3 feet, Enemy enemy, Sighting from)
    {
        _escapeAt = _frame;
        // Floor the bot surely reaches first; hemmed in, past the enemy at a run. One coming at
        // it within reach of a few steps catches a bot that stands: then any way that keeps out
        // of its arms is better than none.
        var to = Flat(feet - from.At);
        float d = to.Length();
        bool pressed = d < RunFrom + 1f && (d < CloseBy || from.Moving.LengthSquared() > 0.04f && Vector3.Dot(from.Moving, to) > 0);
        bool found = BestSpot(feet, from, 25f, hidden: false, out var spot, pressed);
        _noWayOut = !found;
        // With no way out at all, no walk goes on towards it: the bot stands its ground.
        if (!found && _errandKind is Errand.Walk or Errand.Other or Errand.Hand) BreakOff();
        if (!found) return;
        BreakOff();
        Start($"walk-to {Point(spot)} {WalkFrames(feet, spot)}\n+1 end", $"running from {enemy.Object.Path} at {Point(from.At)} to {Point(spot)} (nearest on the way {_gap:F1} m)");
        _errandKind = Errand.Escape;
        _errandGoal = spot;
    }

    /// <summary>Walks to the nearest floor out of the enemy's sight and waits there until it is gone.</summary>
    private void Hide(Vector3 feet, Enemy enemy, Sighting from)
    {
        _hideAt = _frame;
        if (!BestSpot(feet, from, 12f, hidden: true, out var spot) && !BestSpot(feet, from, 16f, hidden: false, out spot)) return;
        _hideSpot = spot;
        BreakOff();
        Start($"walk-to {Point(spot)} {WalkFrames(feet, spot)}\n+150 end", $"hiding from {enemy.Object.Path} at {Point(from.At)} at {Point(spot)}");
        _errandKind = Errand.Hide;
    }

    /// <summary>The errand under way is dropped; where it was going is left alone for a while.</summary>
    private void BreakOff()
    {
        if (_errand != null && _errandKind == Errand.Walk && _grid != null)
            KeepAway(_errandGoal);
        _errand = null;
        _pendingHand = null;
    }

    /// <summary>Frames a walk may take: the way there at a crouching pace, and some.</summary>
    private int WalkFrames(Vector3 feet, Vector3 to)
    {
        float length = 0;
        if (_grid != null && _grid.FindPath(feet, to, _way))
        {
            var a = feet;
            foreach (var b in _way) { length += Flat(b - a).Length(); a = b; }
        }
        return 120 + (int)(length / 1.2f * 60);
    }

    private readonly List<(float Score, Vector3 At)> _spots = new(), _retreat = new();
    /// <summary>How far a cornered bot looks for floor to back off to, in metres.</summary>
    private const float RetreatRadius = 8f;
    private readonly List<Vector3> _way = new();

    private float[] _mine = Array.Empty<float>(), _theirs = Array.Empty<float>();

    /// <summary>
    /// Floor the bot reaches before the enemy could (by the walking distances of both, at their
    /// paces), by a way that does not pass it: the one the enemy would be farthest behind at when
    /// the bot gets there, out of its sight counting extra, and leading on (not a dead end) when
    /// running; out of its sight only, when asked. Floor the enemy cannot walk to at all (a
    /// crawl) is the best there is.
    /// </summary>
    private bool BestSpot(Vector3 feet, Sighting s, float radius, bool hidden, out Vector3 spot, bool pressed = false)
    {
        spot = feet;
        var world = _nav?.Grid;
        var player = OpenScene?.Find<GameControll>()?.player;
        if (_grid == null || world == null || player == null) return false;
        if (_mine.Length < _grid.NodeCount) _mine = new float[_grid.NodeCount];
        if (_theirs.Length < world.NodeCount) _theirs = new float[world.NodeCount];
        if (_sameFloor.Length != _grid.NodeCount)
        {
            _sameFloor = new int[_grid.NodeCount];
            for (int n = 0; n < _grid.NodeCount; n++) _sameFloor[n] = world.NodeAt(_grid.NodePosition(n), includeBlocked: true);
        }
        world.WalkDistances(s.At, _theirs, Unreachable);
        _grid.WalkDistances(feet, _mine, radius);
        float mine = MathF.Max(player.m_staminaRecovery || player.m_stamina < 15f ? player.walkSpeed : player.runSpeed, 0.5f);
        // Under a low ceiling the bot crawls, whatever the stamina.
        float crawl = MathF.Max(player.crouchSpeed, 0.5f);
        float stand = player.normalHeight > 0 ? player.normalHeight : 1.8f;
        // Until it is seen walking, an enemy is taken to walk about as fast as the player.
        float theirs = s.Speed > 0.5f ? s.Speed : 2.5f;
        _spots.Clear();
        for (int n = 0; n < _grid.NodeCount; n++)
        {
            float dm = _mine[n];
            if (float.IsInfinity(dm) || dm < 2f || n % 3 != 0) continue;
            // How far behind the enemy would be when the bot gets there, in metres of its walk.
            _spots.Add((Theirs(n) - dm * theirs / mine, _grid.NodePosition(n)));
        }
        _spots.Sort((a, b) => b.Score.CompareTo(a.Score));
        // The farthest for the enemy to walk to, out of its sight counting extra, that the bot can
        // run to without the enemy, coming after it, getting within its reach on the way; else
        // the one that keeps the bot farthest from it on the way.
        float best = float.MinValue, bestGap = 0f, trapped = float.MinValue, trapGap = 0f;
        Vector3 trap = feet;
        Vector3 closest = feet;
        int tried = 0;
        foreach (var (score, p) in _spots)
        {
            if (tried++ > 50) break;
            bool outOfSight = !SeesFrom(s.At, p);
            if (hidden && !outOfSight) continue;
            float total = score + (outOfSight ? OutOfSightWorth : 0f);
            if (total <= best) continue;
            float gap = Pursuit(feet, p, s.At, mine, theirs, crawl, stand);
            if (gap > bestGap) { bestGap = gap; closest = p; }
            if (gap < SafeGap) continue;
            // A dead end or a closed room is a trap once the chaser stands in its door.
            if (!hidden && Onward(feet, p, s.At, OnwardNeeded + 1f) < OnwardNeeded)
            {
                if (total > trapped) { trapped = total; trap = p; trapGap = gap; }
                continue;
            }
            best = total;
            spot = p;
            _gap = gap;
        }
        if (best > float.MinValue) return true;
        if (trapped > float.MinValue) { spot = trap; _gap = trapGap; return true; }
        // Never into its arms: with no way that keeps clear, the bot stays where it is.
        // Pressed, with every way on passing it: back off over the floor near by, the farther
        // from the enemy the better (in a room the bot can keep walking round a slower one).
        if (pressed && !hidden && bestGap < PassGap)
        {
            _retreat.Clear();
            foreach (var (_, p) in _spots)
                if (Flat(p - feet).Length() < RetreatRadius) _retreat.Add((Flat(p - s.At).Length(), p));
            _retreat.Sort((a, b) => b.Score.CompareTo(a.Score));
            int looked = 0;
            foreach (var (_, p) in _retreat)
            {
                if (looked++ > 50) break;
                float gap = Pursuit(feet, p, s.At, mine, theirs, crawl, stand);
                if (gap > bestGap) { bestGap = gap; closest = p; }
            }
        }
        _why = string.Create(CultureInfo.InvariantCulture, $"{_spots.Count} spots, {tried} tried, best gap {bestGap:F1} m");
        if (hidden || bestGap < (pressed ? CaughtWithin : PassGap)) return false;
        spot = closest;
        _gap = bestGap;
        return true;
    }

    /// <summary>
    /// The nearest an enemy walking straight at the bot would come while the bot runs the way to
    /// a point, in metres (a little time step at a time; at a crawl where the ceiling is lower
    /// than the player standing).
    /// </summary>
    private float Pursuit(Vector3 feet, Vector3 to, Vector3 enemy, float mine, float theirs, float crawl, float stand)
    {
        if (!_grid!.FindPath(feet, to, _way) || _way.Count == 0 || Flat(_way[^1] - to).Length() > 0.5f) return 0f;
        var me = Flat(feet);
        var them = Flat(enemy);
        float nearest = Vector3.Distance(me, them);
        const float dt = 0.1f;
        foreach (var corner in _way)
        {
            var c = Flat(corner);
            while (true)
            {
                var leg = c - me;
                float left = leg.Length();
                int under = _grid.NodeAt(new Vector3(me.X, corner.Y, me.Z));
                float step = (under >= 0 && _grid.HeadRoom(under) < stand ? crawl : mine) * dt;
                me = left <= step ? c : me + leg / left * step;
                var chase = me - them;
                float d = chase.Length();
                if (d > 1e-4f) them += chase / d * MathF.Min(theirs * dt, d);
                nearest = MathF.Min(nearest, Vector3.Distance(me, them));
                if (left <= step) break;
            }
        }
        return nearest;
    }

    private int[] _sameFloor = Array.Empty<int>();
    private float _gap;
    /// <summary>How near an escape may let an enemy come, in metres (it catches at about 1.3, and turns quicker than a plan).</summary>
    private const float SafeGap = 3.5f;
    /// <summary>The nearest an enemy may come on a way out when there is no better one, in metres.</summary>
    private const float PassGap = 2.2f;
    /// <summary>How near an enemy comes when it catches the player, with a little to spare, in metres.</summary>
    private const float CaughtWithin = 1.5f;
    /// <summary>What being out of the enemy's sight is worth, in metres of its walk: out of sight it soon gives up.</summary>
    private const float OutOfSightWorth = 20f;

    /// <summary>
    /// How far the enemy would walk to have a node of the bot's floor within its reach: to the
    /// node itself, or, where it cannot walk (the mouth of a crawl), to the nearest floor of its
    /// own beside it; the farthest there is where none lies within its reach.
    /// </summary>
    private float Theirs(int node)
    {
        int w = _sameFloor[node];
        if (w >= 0 && !float.IsInfinity(_theirs[w])) return _theirs[w];
        var world = _nav!.Grid;
        var p = _grid!.NodePosition(node);
        var reach = new Vector3(CatchReach, 0, CatchReach);
        world.NodesIn(p - reach, p + reach, _cells);
        float best = Unreachable;
        foreach (int n in _cells)
        {
            if (float.IsInfinity(_theirs[n]) || _theirs[n] >= best) continue;
            var q = world.NodePosition(n);
            if (MathF.Abs(q.Y - p.Y) < StoreyHeight && Flat(q - p).Length() < CatchReach) best = _theirs[n];
        }
        return best;
    }

    /// <summary>How far from its own floor an enemy catches a player, with room to spare, in metres.</summary>
    private const float CatchReach = 2.5f;

    /// <summary>The walking distance counted for floor an enemy cannot reach, in metres.</summary>
    private const float Unreachable = 45f;

    /// <summary>Whether an enemy standing at a point would have a clear line to a player standing at another.</summary>
    private static bool SeesFrom(Vector3 enemyAt, Vector3 playerFeet)
    {
        var eye = enemyAt + new Vector3(0, 1.6f, 0);
        var body = playerFeet + new Vector3(0, 1.2f, 0);
        var to = body - eye;
        float d = to.Length();
        if (d < 0.1f) return true;
        return !Physics.Raycast(eye, to / d, out var hit, d - 0.3f, SightBlockers) || hit.Object.Tag is "Player" or "Enemy";
    }

    /// <summary>What an enemy's sight is stopped by: the level's walls and props.</summary>
    private const int SightBlockers = 1;

    /// <summary>Runs while the bot runs from an enemy and the stamina lasts; walks otherwise.</summary>
    private void Pace(VirtualInput input, PlayerController player) =>
        Switch(input, Bindings.Run, PlayerSettings.IsRunHold, (_wantRun || Hurry(player)) && !player.crouch && !player.m_staminaRecovery, player.m_running, ref _paceAt);

    /// <summary>Whether a point stands in the light of one of the level's lamps (the player's own torch aside).</summary>
    private bool IsLit(Vector3 p)
    {
        foreach (var l in _lamps)
            if (l.IsActiveAndEnabled && l.intensity > 0 && Vector3.Distance(l.Transform.Position, p) <= l.range) return true;
        return false;
    }

    private readonly List<Light> _lamps = new();
}
