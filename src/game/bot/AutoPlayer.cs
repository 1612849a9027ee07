using System.Globalization;
using System.Numerics;
using System.Text;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A player that plays a level by itself (--autoplay): it skips the story, explores the walkable
/// grid, remembers what its eyes have reached (a clear ray from the camera within the torch's
/// range), walks up to what the hand can use and uses it (pages, items, lockers, fuse boxes,
/// doors), tries its keys on what would not open, keeps away from the enemies it sees, and walks
/// into the exit once every page is taken. Its hands are the input scripts' own: each errand is a
/// few lines of script (walk-to, look-at, tap) played through the same axes, mouse motion and keys.
/// </summary>
public sealed partial class AutoPlayer : IInputDevice
{
    /// <summary>How far the torch lets the eyes see, in metres.</summary>
    public const float SightRange = 15f;
    /// <summary>Floor within this distance of the eyes, in clear view, counts as explored, in metres.</summary>
    public const float ExploredRadius = 7f;
    /// <summary>Floor more than this above or below the feet is another storey: not explored from here, in metres.</summary>
    private const float StoreyHeight = 1.2f;
    /// <summary>A run given up after this much play, in seconds: stuck.</summary>
    public float GiveUpSeconds { get; set; } = 20 * 60f;
    private const int LookEveryFrames = 6;
    private const int HandTries = 3;
    private const float UseStandOff = 0.9f;
    /// <summary>Metres of walking a metre of height between the feet and unexplored floor counts for.</summary>
    private const float StoreyPenalty = 8f;

    public enum Result { Running, Win, Caught, Stuck }

    /// <summary>How the bot plays: to win, or standing still on an enemy's patrol route (which must get it caught).</summary>
    public enum Mode { Play, StandOnPatrol }

    private readonly int _seed;
    private readonly Random _random;
    private InputScript? _errand;
    private string _errandWhat = "";
    private int _errandNode = -1;
    private Vector3? _stallCheck;
    private Vector3? _stuckAt;
    private string? _pendingHand;
    private Vector3 _handFrom, _handAt;
    private long _frame;
    private long _playFrames;
    private string _scene = "";
    private bool _storySkipped;

    // What the player knows of the level.
    // The floor as the player can walk it (crouching through low passages), blocked where the doors stand.
    private NavGrid? _grid;
    private NavWorld? _nav;
    private long _postureAt = -1000;
    private bool[] _explored = Array.Empty<bool>();
    private readonly HashSet<SceneObject> _seen = new();
    private readonly Dictionary<SceneObject, int> _tries = new();
    private readonly Dictionary<SceneObject, int> _triedAtWorld = new();
    private readonly HashSet<int> _unreachable = new();
    private int _worldAtUnreachable = -1;
    private Vector3 _errandGoal;

    public AutoPlayer(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Ends the application when the run ends (the host's runs); tests leave it off.</summary>
    public bool QuitAtEnd { get; set; }
    public Mode Behaviour { get; init; } = Mode.Play;
    public Result State { get; private set; }
    public bool Finished => State != Result.Running;
    /// <summary>The run's summary line, once it has ended.</summary>
    public string? ResultLine { get; private set; }
    public int Pages { get; private set; }
    public int PagesNeeded { get; private set; }
    public float PlaySeconds => _playFrames / 60f;

    private static Scene? OpenScene => Engine.HasCurrent ? Engine.Current.ActiveScene : null;

    public void Poll(VirtualInput input)
    {
        _frame++;
        if (Finished) return;
        var scene = OpenScene;
        var gc = scene?.Find<GameControll>();
        if (scene == null || gc == null || gc.player == null) { Play(input, null); return; }
        if (_scene != scene.Name) Reset(scene);
        Pages = gc.m_currenPicturestCount;
        PagesNeeded = gc.m_needPicturesCount;

        if (gc.gameWinPanel is { ActiveInHierarchy: true }) { End(Result.Win); return; }
        if (gc.player.lockedByDying || gc.gameOverPanel is { ActiveInHierarchy: true })
        {
            SayWhoCaught(gc);
            End(Result.Caught);
            return;
        }

        if (!_storySkipped)
        {
            if (gc.m_cutscenePanel is { ActiveInHierarchy: true })
            {
                if (_errand == null && scene.FindObject("HUD/Cutscene/Skip") is { ActiveInHierarchy: true })
                {
                    Start("+2 click HUD/Cutscene/Skip\n+75 end", "skipping the story");
                    _storySkipped = true;
                }
                Play(input, gc.player);
                return;
            }
            _storySkipped = true;
        }
        // Through the security cameras or an enemy's eyes: what they show is learnt; danger ends the look.
        if (gc.m_isOnSecurityCamerasView || gc.m_isOnEnemyEyesView)
        {
            _playFrames++;
            if (_frame % LookEveryFrames == 0) LookThroughTheView(gc);
            if (_errand == null || _errandKind != Errand.View && InDanger(gc)) LeaveTheView(gc);
            Play(input, gc.player);
            return;
        }
        // A page or an item in the hand is let be until it is counted or stored (the feet may still run).
        bool holding = scene.Find<Interact>() is { } hand && (hand.m_readPaper || hand.m_takeItem);
        if (_errand == null)
        {
            // A pause is resumed.
            if (gc.pause) Start("+2 tap Escape\n+10 end", "resuming");
            else if (gc.player.locked) { Play(input, gc.player); return; }
        }

        _playFrames++;
        if (PlaySeconds > GiveUpSeconds) { End(Result.Stuck); return; }
        // Doors that opened or shut since are taken into the walks.
        if (_frame % 30 == 0 && _grid != null) _nav?.BlockObstacles(_grid, LooseThings(scene));
        if (_frame % LookEveryFrames == 0)
        {
            LookAround(scene, gc);
            if (Behaviour == Mode.Play && _frame >= _goOnUntil) KeepAlive(gc, Feet(gc.player));
        }
        if (_errand != null || !_danger) _heldSince = -1;
        if (_errand == null)
        {
            if (Behaviour == Mode.StandOnPatrol) StandOnTheRoute(scene, gc);
            else if (_danger && !holding) Held(gc);
            else if (!_danger && !holding) Choose(scene, gc);
        }
        Play(input, gc.player);
    }

    private void Play(VirtualInput input, PlayerController? player)
    {
        if (_errand == null) return;
        _errand.Poll(input);
        if (player != null && !player.locked)
        {
            Posture(input, player);
            Pace(input, player);
        }
        if (!_errand.Finished && !Stalled(player)) return;
        bool failed = _errand.State == InputScript.Outcome.Failed;
        if (failed) Note("it did not work out: " + _errand.FailureMessage);
        _errand = null;
        var hand = _pendingHand;
        _pendingHand = null;
        // Pressed against a locker or a table a little short of the spot is near enough for the hand.
        bool near = player != null && Flat(Feet(player) - _handFrom).Length() < 0.8f;
        if (hand != null && (!failed || near))
        {
            Start(hand, "using it with the hand");
            _errandKind = Errand.Hand;
            return;
        }
        if (failed) Blocked(player);
    }

    /// <summary>Stamina at which a walk is run, and below which it goes on at a walk (kept for a chase).</summary>
    private const float HurryFrom = 80f, HurryReserve = 50f;
    /// <summary>No walk is run this long after an enemy was last seen or heard, in seconds.</summary>
    private const float HurryQuietSeconds = 10f;
    private bool _hurrying;

    /// <summary>
    /// A walk on an errand is run while no enemy has been about lately and the stamina lasts above
    /// what a chase would want (the enemies do not hear the running feet, only the time counts).
    /// </summary>
    private bool Hurry(PlayerController player)
    {
        if (_errandKind != Errand.Walk || _errand == null || player.m_staminaRecovery) return _hurrying = false;
        foreach (var s in _known.Values)
            if (_frame - s.Frame < HurryQuietSeconds * 60) return _hurrying = false;
        if (player.m_stamina < HurryReserve) _hurrying = false;
        else if (player.m_stamina >= HurryFrom) _hurrying = true;
        return _hurrying;
    }

    /// <summary>Crouches where the ceiling ahead is too low to stand, and stands up again once there is room.</summary>
    private void Posture(VirtualInput input, PlayerController player) =>
        Switch(input, Bindings.Crouch, PlayerSettings.IsCrouchHold, LowCeiling(player), player.crouch, ref _postureAt);

    /// <summary>
    /// Brings a run or crouch switch to the state wanted: held while wanted in hold mode; in toggle
    /// mode one press, then time for it to take (standing up is refused under a beam).
    /// </summary>
    private void Switch(VirtualInput input, string button, bool hold, bool want, bool now, ref long pressedAt)
    {
        if (hold)
        {
            if (want) input.SetDeviceButton(button, true);
            return;
        }
        if (want == now || _frame - pressedAt < 20) return;
        input.SetDeviceButton(button, true);
        pressedAt = _frame;
    }

    /// <summary>
    /// Whether the ceiling over the feet, or a stride ahead along the walk, is lower than the
    /// player standing. Only floor the walk can go on to counts as ahead: a desk or a counter in
    /// front of the player is no ceiling (crouched, the eyes would drop below its top and the
    /// hand could not reach what lies on it).
    /// </summary>
    private bool LowCeiling(PlayerController player)
    {
        if (player.GetComponent<CharacterMover>() is not { } mover) return false;
        var feet = Feet(player);
        float need = (player.normalHeight > 0 ? player.normalHeight : mover.height) + 0.1f;
        if (HeadRoom(feet, mover.radius, player.obstacleLayers) < need) return true;
        // Held up at a crawl's mouth, the way on is where the player faces.
        var ahead = Flat(mover.velocity);
        if (ahead.LengthSquared() < 0.09f) ahead = Flat(player.Transform.Forward);
        if (ahead.LengthSquared() < 1e-6f) return false;
        var stride = feet + Vector3.Normalize(ahead) * 0.8f;
        if (_grid != null && _grid.NodeAt(stride) < 0) return false;
        return HeadRoom(stride, mover.radius, player.obstacleLayers) < need;
    }

    /// <summary>Free height over the feet, measured as the player measures it before it stands up.</summary>
    private static float HeadRoom(Vector3 feet, float radius, int layers) =>
        Physics.SphereCast(feet, radius, Vector3.UnitY, out var hit, 10f, layers) ? hit.distance : 3f;

    /// <summary>A walk that has not got anywhere for two seconds: something stands in the way.</summary>
    private bool Stalled(PlayerController? player)
    {
        if (_errandNode < 0 || player == null) return false;
        if (_frame % 120 != 0) return false;
        var feet = Feet(player);
        bool stalled = _stallCheck.HasValue && Vector3.Distance(_stallCheck.Value, feet) < 0.3f;
        _stallCheck = feet;
        if (stalled) Blocked(player);
        return stalled;
    }

    /// <summary>
    /// An errand did not get there (a shut door, a body in the way): that floor waits until the
    /// level changes, and what the hand can use nearby is worth another try.
    /// </summary>
    private void Blocked(PlayerController? player)
    {
        // The floor around where that walk was going is left alone until the level changes.
        if (_errandNode >= 0 && _grid != null)
        {
            var goal = _grid.NodePosition(_errandNode);
            for (int n = 0; n < _explored.Length; n++)
                if (!_explored[n] && Vector3.DistanceSquared(_grid.NodePosition(n), goal) < 25f) _unreachable.Add(n);
        }
        if (player == null) return;
        var feet = Feet(player);
        _stuckAt = feet;
        // What held the walk up (a locker's door swung open, a body the floor does not show) is
        // walked round for a while: the next ways are planned past it, not into it again.
        if (_errandKind == Errand.Walk && player.GetComponent<CharacterMover>() is { } mover)
        {
            var ahead = Flat(player.Transform.Forward);
            if (ahead.LengthSquared() > 1e-6f)
            {
                var at = feet + Vector3.Normalize(ahead) * (mover.radius + HoldUpSize * 0.5f) + new Vector3(0, 0.9f, 0);
                var half = new Vector3(HoldUpSize, 1.6f, HoldUpSize) * 0.5f;
                _holdUps.Add((new Bounds(at - half, at + half), _frame + (long)(HoldUpSeconds * 60)));
                Note($"walking round what held the walk up at {Point(at)}");
            }
        }
        foreach (var o in _seen)
            if (Vector3.Distance(Centre(o), feet) < 4f) _triedAtWorld.Remove(o);
    }

    /// <summary>Seconds the bot stands its ground with an enemy near and no way out, before it goes on regardless, and for how long.</summary>
    private const float HeldSeconds = 10f, GoOnSeconds = 20f;
    private long _heldSince = -1, _goOnUntil;

    /// <summary>
    /// An enemy near and no way away from it (it may be one that cannot get in to the bot either):
    /// said once, and after a while the bot goes on with its errands regardless of it for a time,
    /// so that a standoff ends in a win or a catch.
    /// </summary>
    private void Held(GameControll gc)
    {
        var feet = Feet(gc.player!);
        if (_heldSince < 0)
        {
            _heldSince = _frame;
            string by = "an enemy";
            float nearest = float.MaxValue;
            foreach (var (e, s) in _known)
                if (Fresh(s) && Flat(s.At - feet).Length() < nearest) { nearest = Flat(s.At - feet).Length(); by = $"{e.Object.Path} at {Point(s.At)}"; }
            Note($"held at {Point(feet)} by {by} with no way away from it at {PlaySeconds.ToString("F1", CultureInfo.InvariantCulture)} s");
            return;
        }
        if (_frame - _heldSince < HeldSeconds * 60) return;
        _heldSince = -1;
        _goOnUntil = _frame + (long)(GoOnSeconds * 60);
        _boldUntil = Math.Max(_boldUntil, _goOnUntil);
        _danger = false;
        Note($"held for {HeldSeconds:F0} s: going on regardless of the enemies for {GoOnSeconds:F0} s");
    }

    private void Reset(Scene scene)
    {
        _heldSince = -1;
        _goOnUntil = 0;
        _scene = scene.Name;
        _nav = scene.Service<NavWorld>();
        _grid = PlayerGrid(scene, _nav);
        _explored = new bool[_grid?.NodeCount ?? 0];
        _seen.Clear();
        _tries.Clear();
        _triedAtWorld.Clear();
        _unreachable.Clear();
        _errand = null;
        _pendingHand = null;
        _storySkipped = false;
        _known.Clear();
        _keepAway.Clear();
        _hidFrames.Clear();
        _sameFloor = Array.Empty<int>();
        _screensAt = -100000;
        _hurrying = false;
        _holdUps.Clear();
        _lamps.Clear();
        var player = scene.Find<GameControll>()?.player?.Object;
        foreach (var o in scene.AllObjects())
            if (o.GetComponent<Light>() is { } light && (player == null || !InputScript.IsSelfOrBelow(o, player))) _lamps.Add(light);
    }

    private readonly List<Bounds> _loose = new();
    /// <summary>Where walks were held up by something the floor does not show, and until when that is walked round.</summary>
    private readonly List<(Bounds Box, long Until)> _holdUps = new();
    private const float HoldUpSize = 0.3f, HoldUpSeconds = 90f;

    /// <summary>What lies loose in the level (a bucket, a tin, a crate that is knocked about): the walks go round it.</summary>
    private List<Bounds> LooseThings(Scene scene)
    {
        _loose.Clear();
        foreach (var body in scene.FindAll<Rigidbody>())
        {
            if (body.isKinematic) continue;
            foreach (var c in body.Object.GetComponentsInChildren<Collider>())
                if (!c.isTrigger && c.Enabled && c.bounds.Min != c.bounds.Max) _loose.Add(c.bounds);
        }
        _holdUps.RemoveAll(h => h.Until < _frame);
        foreach (var h in _holdUps) _loose.Add(h.Box);
        return _loose;
    }

    /// <summary>
    /// The walkable floor for the player's body crouched (it stands up wherever there is room), so
    /// a crawl under a low ceiling is a way too; the scene's doors block it as they block the enemies.
    /// </summary>
    private static NavGrid PlayerGrid(Scene scene, NavWorld nav)
    {
        if (scene.Find<GameControll>()?.player is not { } player || player.GetComponent<CharacterMover>() is not { } mover) return nav.Grid;
        var grid = nav.BakeFor(mover, player.CrouchedHeight(mover));
        nav.BlockObstacles(grid);
        return grid;
    }

    private void Start(string script, string what, int node = -1)
    {
        _errandKind = Errand.Other;
        _errandNode = node;
        _stallCheck = null;
        _errand = InputScript.Parse(script, "autoplay", out var error)
            ?? throw new InvalidOperationException("the autoplay errand cannot be read: " + error);
        // A walk that does not get there is tried another way: a note in the log, not an error.
        _errand.FailureIsError = false;
        _errand.WalkGrid = _grid;
        _errandWhat = what;
        Note($"{what} at {PlaySeconds.ToString("F1", CultureInfo.InvariantCulture)} s");
    }

    // The bot's own trace: info lines in the log, the last of them kept for a report of the run.
    private const int TraceLines = 80;
    private readonly Queue<string> _trace = new();
    /// <summary>The bot's last trace lines, oldest first.</summary>
    public IEnumerable<string> Trace => _trace;

    private void Note(string line)
    {
        line = "autoplay: " + line;
        Log.Info(line);
        if (_trace.Count == TraceLines) _trace.Dequeue();
        _trace.Enqueue(line);
    }

    /// <summary>What is left to take in the level, and what the bot knows of each: said when a run is given up.</summary>
    private void SayWhatIsLeft()
    {
        var scene = OpenScene;
        var player = scene?.Find<GameControll>()?.player;
        if (scene == null || player == null) { Note("no level is open, or it has no player"); return; }
        var feet = Feet(player);
        foreach (var page in scene.FindAll<PicturePaper>())
        {
            var o = page.Object;
            if (InputScript.IsSelfOrBelow(o, player.Object)) continue;
            bool reach = Reachable(feet, Centre(o), out var end);
            Note($"left: page {o.Path} at {Point(Centre(o))}: {(_seen.Contains(o) ? "seen" : "not seen")}, "
                + (reach ? $"reachable (walk ends at {Point(end)})" : "not reachable from " + Point(feet))
                + $", tried {_tries.GetValueOrDefault(o)} times");
        }
        int explored = _explored.Count(e => e);
        Note($"explored {explored} of {_explored.Length} floor cells, {_unreachable.Count} left alone as unreachable");
    }

    /// <summary>A run stopped from outside before it ended (its frames ran out) counts as stuck.</summary>
    public void EndIfRunning()
    {
        if (!Finished) End(Result.Stuck);
    }

    private void End(Result result)
    {
        State = result;
        _errand = null;
        string name = result switch { Result.Win => "win", Result.Caught => "caught", _ => "stuck" };
        ResultLine = string.Create(CultureInfo.InvariantCulture,
            $"autoplay: level={_scene} seed={_seed} result={name} time_s={PlaySeconds:F1} pages={Pages}/{PagesNeeded}");
        if (result == Result.Stuck)
        {
            Note($"gave up during: {_errandWhat}");
            SayWhatIsLeft();
        }
        Log.Info(ResultLine);
        if (QuitAtEnd) Application.Quit(0);
    }

    // ---- the eyes ----

    private static Transform Eyes(PlayerController p) => p.Object.GetComponentInChildren<Camera>()?.Transform ?? p.Transform;

    private static Vector3 Feet(PlayerController p) =>
        p.GetComponent<CharacterMover>() is { } m ? InputScript.Feet(m) : p.Transform.Position;

    /// <summary>What the eyes reach now is remembered; the floor around the player counts as explored.</summary>
    private void LookAround(Scene scene, GameControll gc)
    {
        var player = gc.player!;
        var eye = Eyes(player).Position;
        var feet = Feet(player);
        // Floor counts as explored once the eyes have had a clear look at it (a wall or a shut
        // door between leaves the room behind it to be walked into); every other look, as rays cost.
        if (_grid != null && _frame % (2 * LookEveryFrames) == 0)
            for (int n = 0; n < _explored.Length; n++)
            {
                if (_explored[n]) continue;
                var p = _grid.NodePosition(n);
                if (MathF.Abs(p.Y - feet.Y) >= StoreyHeight) continue;
                float flat = Vector3.DistanceSquared(Flat(p), Flat(feet));
                if (flat >= ExploredRadius * ExploredRadius) continue;
                if (flat < 1.5f * 1.5f || ClearLook(eye, p + new Vector3(0, LookedOverHeight, 0))) _explored[n] = true;
            }

        string tag = scene.Find<Interact>()?.interactTag ?? "Usable";
        foreach (var o in scene.AllObjects())
        {
            // What the hand holds up to the eyes is not a thing in the level.
            if (!o.ActiveInHierarchy || o.Tag != tag || _seen.Contains(o) || InputScript.IsSelfOrBelow(o, player.Object)) continue;
            if (Sees(eye, o, Centre(o))) _seen.Add(o);
        }
        WatchEnemies(gc, eye, feet);
    }

    /// <summary>Farthest that a lamp-lit thing is made out, in metres.</summary>
    private const float LitSightRange = 40f;

    /// <summary>Seen: a clear ray from the eye reaches it within the torch's range, or farther where a lamp lights it.</summary>
    private bool Sees(Vector3 eye, SceneObject o, Vector3 at)
    {
        float d = Vector3.Distance(eye, at);
        if (d > LitSightRange || d > SightRange && !IsLit(at)) return false;
        return CanSee(eye, o, at);
    }

    /// <summary>How high over the floor the eyes must reach for the floor to count as looked over, in metres.</summary>
    private const float LookedOverHeight = 0.4f;

    /// <summary>Nothing stands between the eye and a point.</summary>
    private static bool ClearLook(Vector3 eye, Vector3 at)
    {
        var to = at - eye;
        float d = to.Length();
        return d < 0.05f || !Physics.Raycast(eye, to / d, out _, d - 0.05f);
    }

    /// <summary>A clear ray from the eye reaches the object (or nothing stands between).</summary>
    private static bool CanSee(Vector3 eye, SceneObject o, Vector3 at)
    {
        var to = at - eye;
        float d = to.Length();
        if (d < 0.05f) return true;
        if (!Physics.Raycast(eye, to / d, out var hit, d - 0.05f)) return true;
        return InputScript.IsSelfOrBelow(hit.Object, o) || InputScript.IsSelfOrBelow(o, hit.Object);
    }

    private static Vector3 Centre(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>())
        {
            var b = c.bounds;
            if (b.Min != b.Max) return (b.Min + b.Max) * 0.5f;
        }
        return o.Transform.Position;
    }

    // ---- choosing the next errand ----

    /// <summary>A sum that changes whenever something in the level changes that may open a new way: an item, a door, the power.</summary>
    private static int World(GameControll gc)
    {
        int world = HandWorld(gc);
        if (OpenScene is { } scene)
            foreach (var door in scene.FindAll<Door>()) if (door.m_isOpen) world += 11;
        return world;
    }

    /// <summary>
    /// A sum that changes only with what may make a used thing act otherwise: the keys and items
    /// held, and the doors that work (power back, a lock turned). A door swung open or shut leaves it.
    /// </summary>
    private static int HandWorld(GameControll gc)
    {
        int world = 0;
        if (gc.inventory != null)
            foreach (var slot in gc.inventory.m_slots) world += 100 + slot.m_itemID + 1;
        if (OpenScene is { } scene)
            foreach (var door in scene.FindAll<AutomaticDoor>()) if (door.Works) world += 7;
        return world;
    }

    /// <summary>A security computer's screens are looked over again only after this long, in seconds.</summary>
    private const float ScreensAgainSeconds = 180f;
    private long _screensAt = -100000;

    private void Choose(Scene scene, GameControll gc)
    {
        var player = gc.player!;
        var feet = Feet(player);
        int world = World(gc);
        int handWorld = HandWorld(gc);
        if (world != _worldAtUnreachable) { _unreachable.Clear(); _worldAtUnreachable = world; }

        // Every page taken: out through the exit.
        if (gc.m_currenPicturestCount >= gc.m_needPicturesCount)
            foreach (var exit in scene.FindAll<GameEndTrigger>())
                if (exit.Object.ActiveInHierarchy && Reachable(feet, Centre(exit.Object), out var at))
                {
                    StartWalk($"walk-to {Point(at)} 1800\n+30 end", "walking out through " + exit.Object.Path, at);
                    return;
                }

        if (TakeAPill(gc)) return;

        // The nearest thing seen that the hand has not yet tried (since the level last changed).
        SceneObject? best = null;
        Vector3 bestAt = default;
        float bestDistance = float.MaxValue;
        bool putOff = false;
        // Hunted (a page lets the enemies see the player everywhere): only a page ends it, so pages first.
        bool hunted = gc.m_currentEffect == effectType.EnemyAlwaysSeePlayer;
        foreach (var o in _seen)
        {
            if (!o.ActiveInHierarchy || o.Destroyed || InputScript.IsSelfOrBelow(o, player.Object)) continue;
            // A thing that makes a noise when handled only calls the enemies.
            if (o.GetComponentInParent<EnemyCall>() != null || o.GetComponentInChildren<EnemyCall>() != null) continue;
            if (hunted && o.GetComponentInChildren<PicturePaper>() == null && _seen.Any(p => p.ActiveInHierarchy && !p.Destroyed && p.GetComponentInChildren<PicturePaper>() != null)) continue;
            // An open hinged door is only shut when it hems the player in.
            if (IsOpenDoor(o) && !(_stuckAt is { } stuck && Vector3.Distance(Centre(o), stuck) < 2.5f)) continue;
            _tries.TryGetValue(o, out int tries);
            if (tries >= HandTries) continue;
            if (_triedAtWorld.TryGetValue(o, out var w) && w == handWorld) continue;
            bool screens = o.GetComponentInChildren<SecurityComputer>() != null;
            if (screens && _frame - _screensAt < ScreensAgainSeconds * 60) continue;
            var centre = Centre(o);
            float d = Vector3.Distance(centre, feet);
            if (d < bestDistance && Unsafe(centre)) { putOff = true; continue; }
            if (d >= bestDistance || !Reachable(feet, centre, out var at, UseStandOff, o.Transform.Forward)) continue;
            best = o; bestAt = at; bestDistance = d;
        }
        if (best != null)
        {
            _tries[best] = _tries.GetValueOrDefault(best) + 1;
            _triedAtWorld[best] = handWorld;
            if (best.GetComponentInChildren<SecurityComputer>() != null) _screensAt = _frame;
            StartWalk($"walk-to {Point(bestAt)} {WalkFrames(feet, bestAt)}\n+1 end", "walking up to " + best.Path, bestAt);
            _pendingHand = HandScript(best, gc);
            _handFrom = bestAt;
            _handAt = Centre(best);
            return;
        }

        // Else the nearest floor not yet explored.
        if (_grid != null && _grid.Nearest(feet, 16) is int here and >= 0)
        {
            int island = _grid.IslandOf(here);
            int pick = -1;
            float pickDistance = float.MaxValue;
            for (int n = 0; n < _explored.Length; n++)
            {
                if (_explored[n] || _unreachable.Contains(n) || !_grid.IsWalkable(n) || _grid.IslandOf(n) != island) continue;
                // Floor on another storey is farther than it looks (the way there goes by the stairs),
                // so a storey is explored before the next; a little randomness keeps seeds apart.
                var p = _grid.NodePosition(n);
                float d = Vector3.Distance(p, feet) + MathF.Abs(p.Y - feet.Y) * StoreyPenalty + (float)_random.NextDouble() * 2f;
                if (d >= pickDistance) continue;
                if (Unsafe(p)) { putOff = true; continue; }
                pickDistance = d; pick = n;
            }
            if (pick >= 0)
            {
                var to = _grid.NodePosition(pick);
                if (Reachable(feet, to, out var at))
                {
                    StartWalk($"walk-to {Point(at)} {WalkFrames(feet, at)}\n+1 end", "exploring towards " + Point(to), at, pick);
                    return;
                }
                _unreachable.Add(pick);
                _explored[pick] = true;
                return;
            }
        }
        // What is left lies where an enemy was lately: it is given time to go.
        if (putOff)
        {
            _waitedFrames += 60;
            if (_waitedFrames >= 15 * 60) { _boldUntil = _frame + 45 * 60; _waitedFrames = 0; }
            Start("+60 end", "waiting for an enemy to move on");
            return;
        }
        _waitedFrames = 0;
        // Nothing left to explore or try: look everything over again, the blocked ways included.
        if (_unreachable.Count > 0 || _tries.Count > 0)
        {
            _unreachable.Clear();
            _tries.Clear();
            _triedAtWorld.Clear();
            if (_explored.All(e => e)) Array.Clear(_explored);
        }
        Start("+30 end", "waiting");
    }

    private void StartWalk(string script, string what, Vector3 goal, int node = -1)
    {
        Start(script, what, node);
        _errandKind = Errand.Walk;
        _errandGoal = goal;
    }

    /// <summary>Look at it, take or use it with the hand, then try each key of the slot bar on it.</summary>
    private static string HandScript(SceneObject o, GameControll gc)
    {
        var look = Point(Centre(o));
        var s = new StringBuilder();
        // Crouched at the end of the walk, the player has stood up by the time the eyes are on it.
        if (gc.player is { crouch: true }) s.Append("+30 ");
        s.Append($"look-at {look} 120\ntap E\n");
        // A page or an item flies to the eyes and on to the HUD; a door or a locker may want what
        // the slots hold; a security computer takes the eyes to its screens (no key is wanted there).
        bool taken = o.GetComponentInChildren<PicturePaper>() != null || o.GetComponentInChildren<Item>() != null
            || o.GetComponentInChildren<SecurityComputer>() != null;
        var slots = gc.inventory?.m_slots ?? new List<Slot>();
        for (int i = 0; !taken && i < Math.Min(slots.Count, 9); i++)
            if (slots[i].m_itemID >= 0) s.Append($"+50 look-at {look} 400\ntap {i + 1}\n");
        s.Append("+50 log done\n");
        s.Append("+20 end");
        return s.ToString();
    }

    /// <summary>A hinged door that stands open: the hand would only shut it.</summary>
    private static bool IsOpenDoor(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Door>() is { } door) return door.m_isOpen;
        return false;
    }

    /// <summary>Whether the walkable grid leads from the feet to within reach of a point, and where the walk ends.</summary>
    private readonly List<Vector3> _path = new();
    private bool Reachable(Vector3 feet, Vector3 target, out Vector3 end, float standOff = 0f, Vector3 across = default)
    {
        end = target;
        if (_grid == null) return false;
        // A thing more than the crouched body's height over its floor (a door's middle, a high
        // shelf) is looked for from the floor under it, else the nearest floor may be the storey
        // below; a door (its face across the way) from the floor in front of it, this side first.
        var under = target - new Vector3(0, 1f, 0);
        if (!PathWithinReach(feet, target, target, ref end) && !PathWithinReach(feet, under, target, ref end))
        {
            if (across.LengthSquared() < 1e-6f) return false;
            var side = Flat(across);
            side = Vector3.Normalize(side) * 0.9f;
            if (Vector3.Dot(side, feet - target) < 0) side = -side;
            if (!PathWithinReach(feet, under + side, target, ref end) && !PathWithinReach(feet, under - side, target, ref end)) return false;
        }
        // Stop short along the way in, so what is to be used stands in front of the eyes, not under the feet.
        for (int i = _path.Count - 1; i > 0 && Flat(end - target).Length() < standOff; i--)
        {
            var a = _path[i];
            var b = _path[i - 1];
            float seg = Flat(b - a).Length();
            float need = standOff - Flat(a - target).Length();
            // Short of the target within this leg: the walk ends there, not at the leg's far end
            // (which, where the leg runs past the target rather than at it, may be metres back).
            if (seg > 1e-4f && need < seg)
            {
                end = a + (b - a) * MathF.Max(0f, need / seg);
                break;
            }
            end = b;
        }
        return true;
    }

    private bool PathWithinReach(Vector3 feet, Vector3 to, Vector3 target, ref Vector3 end)
    {
        if (!_grid!.FindPath(feet, to, _path) || _path.Count == 0) return false;
        end = _path[^1];
        return InputScript.WithinReach(end, target);
    }

    // ---- enemies ----

    /// <summary>
    /// The bot that stands still: it walks to the place the enemies' rounds pass most often (of
    /// all the ways between two patrol points, the metre of floor most of them cross) and waits there.
    /// </summary>
    private void StandOnTheRoute(Scene scene, GameControll gc)
    {
        var feet = Feet(gc.player!);
        var world = _nav?.Grid;
        var points = scene.Find<WayPoints>()?.Object.Children.Skip(1).Select(c => c.Transform.Position).ToArray() ?? Array.Empty<Vector3>();
        var crossings = new Dictionary<(int, int, int), int>();
        var way = new List<Vector3>();
        if (world != null)
            for (int a = 0; a < points.Length; a++)
                for (int b = 0; b < points.Length; b++)
                {
                    if (a == b || !world.FindPath(points[a], points[b], way) || way.Count == 0) continue;
                    var seen = new HashSet<(int, int, int)>();
                    var from = way[0];
                    foreach (var to in way)
                    {
                        float length = Vector3.Distance(from, to);
                        for (float t = 0; t <= length; t += 0.5f)
                        {
                            var p = length > 0 ? from + (to - from) * (t / length) : from;
                            var cell = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
                            if (seen.Add(cell)) crossings[cell] = crossings.GetValueOrDefault(cell) + 1;
                        }
                        from = to;
                    }
                }
        foreach (var (cell, _) in crossings.OrderByDescending(c => c.Value).Take(20))
        {
            var at = new Vector3(cell.Item1 + 0.5f, cell.Item2, cell.Item3 + 0.5f);
            if (!Reachable(feet, at, out var end)) continue;
            Start($"walk-to {Point(end)} 3600\n+36000 end", $"standing still on the enemies' round at {Point(end)}");
            return;
        }
        Start("+36000 end", "standing still (no place on the enemies' round can be reached)");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static string Point(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:F2},{p.Y:F2},{p.Z:F2}");
}
