using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// An enemy of the level: walks between random waypoints, looks for the player in a band of
/// angles, chases while it sees them and a little after, searches where it lost them, answers
/// calls, and catches the player when it comes close enough. There is no state variable: what
/// the enemy does follows from its flags and countdowns. Sight, patrol and the catch have their
/// own files.
/// </summary>
public sealed partial class Enemy : Component, IDesignCheck
{
    [Runtime] public PlayerController? player;
    public Transform? head;
    public int searchLayers;
    [Runtime] public NavAgent? agent;
    [Runtime] public Animator? animator;
    public float seeDistance;
    public Vector2 enemyFOV;
    public float lostTime;
    [Runtime] public float m_currentSearchTime;
    [Runtime] public float m_currentFollowTime;
    public float patrolTime;
    public float walkSpeed;
    [Runtime] public bool seePlayer;
    [Runtime] public bool searchPlayer;
    public bool alwaysSeePlayer;
    public float killDistance;
    public Transform? playerKillPos;
    public float playerLookSpeed;
    [Runtime] public int killState;
    public SceneObject? m_enemyHeadCamera;
    public AudioClip? catchSound;
    public AudioClip? killSound;
    [Runtime] public AudioSource? AS;
    [Runtime] public Transform[] wayPoints = Array.Empty<Transform>();
    [Runtime] public int wpID;
    [Runtime] public Vector3 lastSawPoint;
    public bool m_useEnemyInteractPoints;
    public EnemyInteractPoint? m_interactPoint;
    [Runtime] public bool m_enemyUsingPoint;
    public SceneObject?[] m_enemyHandsObjects = Array.Empty<SceneObject?>();
    public float m_radiusToFindInteractObjects;
    [Runtime] public float m_findRadius;
    [Runtime] public int radDegres;

    /// <summary>Missing its agent, animator, head or audio source, or a player to hunt: the enemy stands where it was put.</summary>
    [Runtime] private bool _inert;

    protected override void OnCreate()
    {
        var scene = Scene!;
        var container = scene.Find<WayPoints>();
        if (container != null)
        {
            var children = container.Object.Children;
            wayPoints = new Transform[children.Count];
            for (int i = 0; i < children.Count; i++) wayPoints[i] = children[i].Transform;
        }
        else wayPoints = Array.Empty<Transform>();

        player = scene.Find<PlayerController>();

        AS = GetComponent<AudioSource>();
        agent = GetComponent<NavAgent>();
        animator = GetComponent<Animator>();
        if (agent != null) agent.speed = walkSpeed;

        wpID = -1;
        lastSawPoint = Vector3.Zero;

        _inert = agent == null || animator == null || head == null || AS == null || player == null;
    }

    protected override void OnEnabled() => StartPatrolWaits();

    protected override void OnFrame()
    {
        if (_inert) return;
        if (killState == 0)
        {
            UpdateMovement();
            if (!seePlayer)
            {
                if (!searchPlayer && m_interactPoint == null) PatrolWayPoints();
                if (m_useEnemyInteractPoints)
                {
                    AdvanceFindRadius();
                    SearchInteractPoints();
                }
            }
            if (alwaysSeePlayer && player != null)
            {
                searchPlayer = true;
                lastSawPoint = player.Transform.Position;
            }
            SearchPlayer();
        }
        if (seePlayer && !m_enemyUsingPoint && player != null)
        {
            // Someone has caught the player: everyone else who sees them stops where they are.
            if (player.lockedByDying && agent != null) agent.Enabled = false;
            KillPlayer();
        }
    }

    /// <summary>The walk animation follows the agent's speed: 0 standing, 1 at a metre a second or more.</summary>
    public void UpdateMovement()
    {
        float speed = Math.Clamp(agent!.velocity.Length(), 0f, 1f);
        animator!.SetFloat("MoveSpeed", speed, 0.2f, Time.DeltaTime);
    }

    /// <summary>Sends the agent somewhere; while the agent is switched off the request is dropped.</summary>
    public void EnemySetDestination(Vector3 position)
    {
        if (agent == null || !agent.IsActiveAndEnabled) return;
        agent.SetDestination(position);
    }

    // The agent comes to rest a hair beyond its stopping distance: that counts as there.
    private const float ArriveSlack = 0.01f;

    /// <summary>
    /// Whether the enemy stands within its agent's stopping distance of a point it was sent to.
    /// The agent's walk ends on the middle of the floor cell nearest the point, up to a cell away
    /// from it across the floor, and it rests its stopping distance short of that end: that much
    /// across the floor counts as there too. Height is never forgiven, so a point hung above the
    /// floor is still not reached.
    /// </summary>
    private bool Arrived(Vector3 point)
    {
        float cell = Scene?.TryService<NavWorld>()?.Grid.CellSize ?? 0f;
        float offCell = Math.Min(Flat(agent!.destination - point).Length(), cell);
        return Vector3.Distance(Transform.Position, point) <= agent.stoppingDistance + ArriveSlack + offCell;
    }

    // The interaction points fill these in; until then an enemy that looks for points finds none.
    partial void AdvanceFindRadius();
    partial void SearchInteractPoints();
}
