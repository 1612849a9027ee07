using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The player's body: mouse look with a pitch clamp, walking on the character mover, head bob,
/// crouching under low ceilings, running on stamina, breathing that swells while an enemy sees
/// the player, and footsteps.
/// </summary>
public sealed partial class PlayerController : Component
{
    private const float AnimDamp = 0.2f;

    public GameControll? gameControll;
    public float walkSpeed;
    public float runSpeed;
    public float crouchSpeed;
    public bool locked;
    public bool lockedByDying;
    [Runtime] public CharacterMover? characterController;
    [Runtime] public float moveSpeed;
    public bool m_enemySeePlayer;
    public Image? m_staminaBar;
    public SceneObject? m_runArrownImage;
    public float m_stamina = 100f;
    public float m_maxStamina = 100f;
    public bool m_unlimitedStamina;
    public float m_staminaConsumptionSpeed;
    public float m_staminaRecoverySpeed;
    [Runtime] public bool m_staminaRecovery;
    public bool m_running;
    public float mouseSensetivity;
    public Transform? cameraTransform;
    [Runtime] public float clampX;
    public ClipPlayer? cameraAnimation;
    public string cameraIdleAnimName = "";
    public string cameraMoveAnimName = "";
    [Runtime] public float lerpSpeed = 10f;
    public float normalHeight;
    public float crouchHeight;
    public float cameraNormalOffset;
    public float cameraCrouchOffset;
    public int obstacleLayers;
    public Vector2 clampXaxis;
    public bool crouch;
    public AudioSource? m_breathAS;
    public AudioClip?[] footSteps = Array.Empty<AudioClip?>();
    public AudioClip? dyingSound;
    /// <summary>The torch in the player's hand. Held by an enemy, the player looks it in the face
    /// from half a metre: the torch is turned down to <see cref="m_caughtFlashlightIntensity"/>
    /// so the face is lit, not washed out white.</summary>
    public Light? m_flashlight;
    public float m_caughtFlashlightIntensity = 0.5f;
    [Runtime] public AudioSource? AS;
    public Animator? m_TPS_Player;

    /// <summary>The eye camera under the head (the head bob moves it; the field of view setting widens it).</summary>
    private Camera? _eyes;
    private System.Numerics.Vector3 _eyesRest;

    protected override void OnCreate()
    {
        m_runArrownImage?.SetActive(m_running);
        AS = GetComponent<AudioSource>();
        characterController = GetComponent<CharacterMover>();
        clampX = 0f;
        moveSpeed = walkSpeed;
        _eyes = cameraTransform?.Object.GetComponentsInChildren<Camera>().FirstOrDefault(c => c.Enabled);
        if (_eyes != null) _eyesRest = _eyes.Transform.LocalPosition;
    }

    protected override void OnLateFrame()
    {
        if (_eyes == null) return;
        if (Engine.Current.Settings.HasKey(PlayerSettings.FieldOfView)) _eyes.fieldOfView = PlayerSettings.FieldOfViewDegrees;
        // With head bob off the clips still run (their footfalls play the footsteps), but the eyes stay still.
        if (!PlayerSettings.IsHeadBob && _eyes.Transform != cameraTransform) _eyes.Transform.LocalPosition = _eyesRest;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Breathing(dt);
        if (locked || lockedByDying)
        {
            SetBodyFloat("DirectionY", 0f, dt);
            SetBodyFloat("DirectionX", 0f, dt);
            m_TPS_Player?.SetBool("Crouch", crouch);
            m_TPS_Player?.SetBool("Run", m_running);
            return;
        }
        // Holding the free-pointer key hands the mouse to the HUD: no looking around meanwhile.
        if (!Input.GetButton(Bindings.FreePointer)) Look(dt);
        MoveAndBob(dt);
        CrouchTransition(dt);
        RunAndCrouchButtons();
        Stamina(dt);
    }

    /// <summary>
    /// Toggle mode (the default): a press switches. Hold mode: the key held is the wanted state,
    /// asked for every frame through the same switches, so the same refusals hold (no run while
    /// exhausted, no standing up under a low ceiling; standing follows as soon as there is room).
    /// </summary>
    private void RunAndCrouchButtons()
    {
        if (PlayerSettings.IsRunHold)
        {
            bool want = Input.GetButton(Bindings.Run);
            if (want != m_running && !(want && m_staminaRecovery)) SetRun();
        }
        else if (Input.GetButtonDown(Bindings.Run)) SetRun();

        if (PlayerSettings.IsCrouchHold)
        {
            if (Input.GetButton(Bindings.Crouch) != crouch) SetCrouch();
        }
        else if (Input.GetButtonDown(Bindings.Crouch)) SetCrouch();
    }

    private void Breathing(float dt)
    {
        if (m_breathAS == null) return;
        float v = m_breathAS.volume;
        if (m_enemySeePlayer && v < 1f) m_breathAS.volume = v + 0.5f * dt;
        else if (!m_enemySeePlayer && v > 0f) m_breathAS.volume = v - 0.15f * dt;
    }

    private void Look(float dt)
    {
        float yaw = Input.GetAxis(Bindings.MouseX) * (mouseSensetivity * 2f) * dt;
        float pitch = Input.GetAxis(Bindings.MouseY) * (mouseSensetivity * 2f) * dt;
        if (PlayerSettings.IsInvertY) pitch = -pitch;
        clampX += pitch;
        if (clampX > clampXaxis.Y)
        {
            clampX = clampXaxis.Y;
            ClampXAxis(clampXaxis.X);
            pitch = 0f;
        }
        else if (clampX < clampXaxis.X)
        {
            clampX = clampXaxis.X;
            ClampXAxis(clampXaxis.Y);
            pitch = 0f;
        }
        SetBodyFloat("SpineAngle", clampX * 1.3f, dt);
        // Looking up is a negative Euler x: a positive pitch turns the camera about its left axis.
        cameraTransform?.Rotate(-Vector3.UnitX, pitch);
        Transform.Rotate(Vector3.UnitY, yaw);
    }

    private void MoveAndBob(float dt)
    {
        float h = Input.GetAxis(Bindings.Horizontal);
        float v = Input.GetAxis(Bindings.Vertical);
        // Not normalised together: a diagonal from keys is faster, as the stick's vector never exceeds 1.
        characterController?.SimpleMove(Transform.Forward * (v * moveSpeed) + Transform.Right * (h * moveSpeed));
        SetBodyFloat("DirectionY", h * moveSpeed, dt);
        SetBodyFloat("DirectionX", v * moveSpeed, dt);
        m_TPS_Player?.SetBool("Crouch", crouch);
        m_TPS_Player?.SetBool("Run", m_running);

        if (cameraAnimation == null || characterController == null) return;
        float speed = characterController.velocity.Length();
        if (speed > 0.5f)
        {
            PlayOnce(cameraMoveAnimName);
            cameraAnimation.SetSpeed(cameraMoveAnimName, speed / 3f);
        }
        else PlayOnce(cameraIdleAnimName);
    }

    /// <summary>Asks for a head-bob clip; one already playing goes on rather than restarting.</summary>
    private void PlayOnce(string clip)
    {
        if (!cameraAnimation!.IsPlaying(clip)) cameraAnimation.Play(clip);
    }

    /// <summary>How tall the capsule of a mover stands crouched: the crouch height (never taller than the mover), or the mover's own where none is set.</summary>
    public float CrouchedHeight(CharacterMover mover) => crouchHeight > 0 ? MathF.Min(crouchHeight, mover.height) : mover.height;

    private void CrouchTransition(float dt)
    {
        float t = dt * lerpSpeed;
        if (characterController != null)
        {
            float target = crouch ? crouchHeight : normalHeight;
            characterController.height = MathUtil.Lerp(characterController.height, target, t);
            // The capsule's bottom stays where the standing capsule's bottom is; only its top moves.
            characterController.center = new Vector3(0f, -(normalHeight - characterController.height) / 2f, 0f);
        }
        if (cameraTransform != null)
        {
            float camTarget = crouch ? cameraCrouchOffset : cameraNormalOffset;
            var lp = cameraTransform.LocalPosition;
            cameraTransform.LocalPosition = MathUtil.Lerp(lp, new Vector3(lp.X, camTarget, lp.Z), t);
        }
    }

    private void Stamina(float dt)
    {
        if (m_staminaBar != null) m_staminaBar.fillAmount = m_stamina / 100f;
        float speed = characterController?.velocity.Length() ?? 0f;
        if (m_running && !crouch && speed > 3.5f && !m_unlimitedStamina)
        {
            m_stamina -= m_staminaConsumptionSpeed * dt;
            if (m_stamina <= 0f)
            {
                m_running = false;
                m_runArrownImage?.SetActive(false);
                m_staminaRecovery = true;
                if (m_staminaBar != null) m_staminaBar.color = new Color(1, 0, 0, 1);
                moveSpeed = walkSpeed;
            }
        }
        else if (m_stamina < m_maxStamina)
        {
            m_stamina += m_staminaRecoverySpeed * dt;
            if (m_stamina >= m_maxStamina)
            {
                if (m_staminaBar != null) m_staminaBar.color = new Color(0, 1, 0, 1);
                m_staminaRecovery = false;
            }
        }
    }

    /// <summary>Toggles running; refused (and switched off) while stamina recovers from exhaustion.</summary>
    public void SetRun()
    {
        if (m_running || m_staminaRecovery)
        {
            m_running = false;
            m_runArrownImage?.SetActive(false);
            moveSpeed = crouch ? crouchSpeed : walkSpeed;
        }
        else
        {
            m_running = true;
            m_runArrownImage?.SetActive(true);
            if (!crouch) moveSpeed = runSpeed;
        }
    }

    /// <summary>Toggles crouching; standing up needs room above.</summary>
    public void SetCrouch()
    {
        if (!crouch)
        {
            crouch = true;
            moveSpeed = crouchSpeed;
        }
        else if (CheckDistance() > normalHeight)
        {
            crouch = false;
            moveSpeed = m_running ? runSpeed : walkSpeed;
        }
    }

    /// <summary>Free height above the capsule's bottom, up to 10 units; 3 when nothing is there.</summary>
    public float CheckDistance()
    {
        var cc = characterController;
        if (cc == null) return 3f;
        var origin = Transform.Position + cc.center - new Vector3(0f, cc.height * 0.5f, 0f);
        return Physics.SphereCast(origin, cc.radius, Transform.Up, out var hit, 10f, obstacleLayers) ? hit.distance : 3f;
    }

    /// <summary>
    /// An enemy has the player. 1, at the catch: views close, breathing stops, the player is
    /// locked for good and stands up, the torch turned down. 2, when the kill starts: the dying sound, and the level's
    /// game-over ending. Other values do nothing.
    /// </summary>
    public void CatchPlayer(int state)
    {
        if (state == 1)
        {
            gameControll?.ResetPlayerStates();
            m_breathAS?.Object.SetActive(false);
            StopAllTasks();
            locked = true;
            lockedByDying = true;
            if (characterController != null)
            {
                characterController.height = normalHeight;
                characterController.center = Vector3.Zero;
            }
            if (cameraTransform != null) cameraTransform.LocalPosition = new Vector3(0f, cameraNormalOffset, 0f);
            crouch = false;
            moveSpeed = walkSpeed;
            if (m_flashlight != null) m_flashlight.intensity = MathF.Min(m_flashlight.intensity, m_caughtFlashlightIntensity);
        }
        else if (state == 2)
        {
            if (dyingSound != null && AS != null) AS.PlayOneShot(dyingSound);
            gameControll?.StartTask(gameControll.WaitKillAnim(KillAnimTime));
        }
    }

    /// <summary>From the start of the kill to the covering fade.</summary>
    private const float KillAnimTime = 1.2f;

    /// <summary>Sets the camera's world Euler x, keeping its y and z.</summary>
    public void ClampXAxis(float value)
    {
        if (cameraTransform == null) return;
        var e = cameraTransform.EulerAngles;
        cameraTransform.EulerAngles = new Vector3(value, e.Y, e.Z);
    }

    /// <summary>One footstep at a volume that follows the pace; the clip at position 0 is never played.</summary>
    public void FootStepPlay()
    {
        if (footSteps.Length < 2 || AS == null) return;
        var clip = footSteps[GameRandom.Shared.Range(1, footSteps.Length)];
        // The step's own volume: the source's would turn down everything else it plays (the typing, the last cry).
        AS.PlayOneShot(clip, moveSpeed / 6f);
    }

    private void SetBodyFloat(string name, float value, float dt) => m_TPS_Player?.SetFloat(name, value, AnimDamp, dt);
}
