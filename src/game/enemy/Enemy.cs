using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// An enemy of the level. The level controller tunes its sight and speed from the chosen
/// difficulty, reads whether it sees the player and switches its eye camera; its patrol,
/// chase and catch live in their own files as they come.
/// </summary>
public sealed partial class Enemy : Component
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

    /// <summary>A noise or a page calls the enemy to a place; an enemy that sees the player ignores it.</summary>
    public void CallEnemy(Vector3 position)
    {
        if (seePlayer) return;
        searchPlayer = true;
        lastSawPoint = position;
    }

    /// <summary>Gives up the search and the patrol target; the next frame picks a new waypoint.</summary>
    public void ResetPatrol()
    {
        searchPlayer = false;
        m_currentSearchTime = 0f;
        wpID = -1;
        lastSawPoint = Vector3.Zero;
    }
}
