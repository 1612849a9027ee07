using System.Collections;
using Darkroom.Platform;

namespace Darkroom.Game;

// Walking between waypoints and waiting at them.
//
// A standing enemy starts a new waypoint wait every frame it stands at its waypoint, so a wait
// of a few seconds leaves hundreds pending. Each is kept as the moment it ends (sorted), and one
// long-lived timed task ends them as the clock reaches them: every wait still ends at its own
// time, in the timed-task pass of the frame, and none costs an allocation.
public sealed partial class Enemy
{
    private double[] _waitEnds = new double[64];
    private long[] _waitFrames = new long[64];
    private int _waitHead, _waitCount;
    private TaskHandle? _waitPump;

    /// <summary>Number of waypoint waits still pending.</summary>
    public int PendingPatrolWaits => _waitCount - _waitHead;

    /// <summary>
    /// Chooses a random waypoint when there is no target (never the container's first child),
    /// and at the waypoint stands still and starts a waypoint wait, once every frame.
    /// </summary>
    public void PatrolWayPoints()
    {
        int n = wayPoints.Length;
        if (!seePlayer && !searchPlayer && wpID == -1)
        {
            // Fewer than two waypoints leave nothing to patrol: the enemy stands.
            if (n < 2) return;
            StopPatrolWaits();
            int a = GameRandom.Shared.Range(1, n);
            var target = wayPoints[a];
            if (target == null) return;
            EnemySetDestination(target.Position);
            wpID = a;
        }
        if (wpID < 1 || wpID >= n || wayPoints[wpID] == null || agent == null) return;
        // Arrival is measured in three dimensions: a waypoint above the agent's reach is never reached.
        if (Arrived(wayPoints[wpID].Position))
        {
            EnemySetDestination(Transform.Position);
            WaitPatrolTime();
        }
    }

    /// <summary>Starts one waypoint wait: after <see cref="patrolTime"/> seconds it gives up the target.</summary>
    public void WaitPatrolTime()
    {
        var clock = Engine.Current.Clock;
        double end = clock.Time + patrolTime;
        if (_waitCount == _waitEnds.Length)
        {
            if (_waitHead > 0) CompactWaits();
            else
            {
                Array.Resize(ref _waitEnds, _waitEnds.Length * 2);
                Array.Resize(ref _waitFrames, _waitFrames.Length * 2);
            }
        }
        // Kept in order of their ends; with one patrol time that is the order they were started in.
        int i = _waitCount;
        while (i > _waitHead && _waitEnds[i - 1] > end)
        {
            _waitEnds[i] = _waitEnds[i - 1];
            _waitFrames[i] = _waitFrames[i - 1];
            i--;
        }
        _waitEnds[i] = end;
        _waitFrames[i] = clock.FrameCount;
        _waitCount++;
    }

    /// <summary>Gives up the hunt and the patrol target; the next frame's patrol picks a new waypoint.</summary>
    public void ResetPatrol()
    {
        searchPlayer = false;
        m_currentSearchTime = 0f;
        wpID = -1;
        lastSawPoint = System.Numerics.Vector3.Zero;
    }

    private void StopPatrolWaits() => _waitHead = _waitCount = 0;

    private void CompactWaits()
    {
        int live = _waitCount - _waitHead;
        Array.Copy(_waitEnds, _waitHead, _waitEnds, 0, live);
        Array.Copy(_waitFrames, _waitHead, _waitFrames, 0, live);
        _waitHead = 0;
        _waitCount = live;
    }

    /// <summary>The timed task that ends the waypoint waits; it lives as long as the enemy is active.</summary>
    private void StartPatrolWaits()
    {
        if (_waitPump is { IsRunning: true }) return;
        // Deactivation ended the waits with the task that ran them.
        StopPatrolWaits();
        // Room for a wait a frame through a whole patrol time at up to 120 frames a second, made
        // once here rather than grown while the enemy stands.
        int room = (int)Math.Min(1 << 16, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(64f, patrolTime * 120f)));
        if (_waitEnds.Length < room)
        {
            _waitEnds = new double[room];
            _waitFrames = new long[room];
        }
        _waitPump = StartTask(EndPatrolWaits());
    }

    private IEnumerator EndPatrolWaits()
    {
        while (true)
        {
            yield return Wait.Frame;
            var clock = Engine.Current.Clock;
            bool ended = false;
            // A wait started in this frame ends in a later one at the earliest, like any timed task.
            while (_waitHead < _waitCount && _waitFrames[_waitHead] < clock.FrameCount && clock.Time + 1e-9 >= _waitEnds[_waitHead])
            {
                _waitHead++;
                ended = true;
            }
            if (_waitHead == _waitCount) _waitHead = _waitCount = 0;
            // Every wait that ends calls ResetPatrol; several ending together are the same as one.
            if (ended) ResetPatrol();
        }
    }
}
