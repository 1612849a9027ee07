using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The sounds of the enemy's body: a heavy step each time a foot of its figure lands, played on
/// the enemy's audio source, and a rasping breath from its head that grows louder, faster and
/// higher while it hunts the player, loudest when it runs them down.
/// </summary>
public sealed class EnemyVoice : Component
{
    /// <summary>Footstep sounds, one chosen at random for each step (empty: "enemyStep1".."enemyStep4").</summary>
    public List<AudioClip> stepSounds = new();
    /// <summary>Volume of a step.</summary>
    public float stepVolume = 0.9f;
    /// <summary>The breathing loop (empty: "enemyBreath").</summary>
    public AudioClip? breathSound;
    /// <summary>Breath volume while it wanders, and while it hunts at full speed.</summary>
    public float breathCalmVolume = 0.25f;
    public float breathChaseVolume = 0.9f;
    /// <summary>Breath pitch while it wanders, and while it hunts at full speed.</summary>
    public float breathCalmPitch = 0.9f;
    public float breathChasePitch = 1.3f;
    /// <summary>How far away the breath and the steps are heard, in metres.</summary>
    public float hearingDistance = 22f;

    [Runtime] public float intensity;
    private Enemy? _enemy;
    private EnemyFigure? _figure;
    private AudioSource? _steps;
    private AudioSource? _breath;
    private int _lastPick;
    private uint _pickState = 2463534242u;

    protected override void OnCreate()
    {
        _enemy = GetComponentInParent<Enemy>();
        _figure = Object.GetComponent<EnemyFigure>() ?? Object.GetComponentInChildren<EnemyFigure>();
        _steps = Object.GetComponent<AudioSource>();
        if (stepSounds.Count == 0)
            for (int i = 1; i <= 4; i++)
                if (Assets.Get<AudioClip>("enemyStep" + i) is { } c) stepSounds.Add(c);
        breathSound ??= Assets.Get<AudioClip>("enemyBreath");
        if (_figure != null) _figure.FootDown += OnFootDown;

        // The breath comes from the head, on a source of its own so its volume leaves the steps alone.
        var at = _figure?.Joint("Head") ?? Object;
        // A copy of an enemy already carries its breath.
        var o = at.Find("Breath");
        if (o == null)
        {
            o = new SceneObject("Breath") { Layer = Object.Layer };
            Scene?.Add(o, at);
        }
        _breath = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>();
        _breath.clip = breathSound;
        _breath.loop = true;
        _breath.spatialBlend = 1f;
        _breath.minDistance = 2f;
        _breath.maxDistance = MathF.Max(3f, hearingDistance);
        _breath.volume = breathCalmVolume;
        _breath.pitch = breathCalmPitch;
        // Its steps carry: full strength within a few metres, heard to the far end of a corridor.
        if (_steps != null)
        {
            _steps.minDistance = MathF.Max(_steps.minDistance, 2.5f);
            _steps.maxDistance = MathF.Max(_steps.maxDistance, hearingDistance);
        }
    }

    protected override void OnEnabled()
    {
        if (_breath != null && !_breath.isPlaying) _breath.Play();
    }

    protected override void OnDestroyed()
    {
        if (_figure != null) _figure.FootDown -= OnFootDown;
    }

    private void OnFootDown(int foot)
    {
        if (_steps == null || stepSounds.Count == 0 || !IsActiveAndEnabled) return;
        // Never the same step twice running. The choice has its own numbers, so the sound of a
        // step never changes what the game's dice roll next.
        _pickState ^= _pickState << 13; _pickState ^= _pickState >> 17; _pickState ^= _pickState << 5;
        int n = stepSounds.Count;
        int pick = n == 1 ? 0 : (_lastPick + 1 + (int)(_pickState % (uint)(n - 1))) % n;
        _lastPick = pick;
        // A running foot comes down harder.
        float run = _figure?.RunWeight ?? 0f;
        _steps.PlayOneShot(stepSounds[pick], stepVolume * (0.8f + 0.35f * run));
    }

    protected override void OnFrame()
    {
        if (_breath == null) return;
        if (!_breath.isPlaying && _breath.clip != null) _breath.Play();
        float target = 0f;
        if (_enemy != null)
        {
            float speed = 0f;
            if (_enemy.agent is { } agent && agent.speed > 0.01f) speed = Math.Clamp(agent.velocity.Length() / agent.speed, 0f, 1f);
            if (_enemy.killState != 0) target = 1f;
            else if (_enemy.seePlayer) target = 0.6f + 0.4f * speed;
            else if (_enemy.searchPlayer) target = 0.35f + 0.15f * speed;
        }
        // Quick to rise, slow to settle.
        float rate = target > intensity ? 2.5f : 0.4f;
        intensity = FigureRig.Ease(intensity, target, Time.DeltaTime, rate);
        _breath.volume = breathCalmVolume + (breathChaseVolume - breathCalmVolume) * intensity;
        _breath.pitch = breathCalmPitch + (breathChasePitch - breathCalmPitch) * intensity;
    }
}
