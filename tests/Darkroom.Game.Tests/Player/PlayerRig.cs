/*
 * Builds the small scene that the player tests run in and keeps direct references to the parts
 * they read. The constructor registers a scene builder and loads it, and that load runs Build,
 * which fills the fields, so they are usable as soon as the constructor returns. Input, stepping
 * and the engine itself come from the InputRig base. Tune and LowBeam are static, so they can be
 * applied to players and scenes made elsewhere.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>A player alone on a floor, with a stamina bar, a run indicator, a body animator and a breathing source.</summary>
internal sealed class PlayerRig : InputRig
{
    /// <summary>
    /// Set by Build and not by the constructor itself, hence the null! initialisers. They are
    /// filled before the design callback runs, so a callback may use them.
    /// </summary>
    public PlayerController Player = null!;
    public CharacterMover Mover = null!;
    public Transform Camera = null!;
    public Image Bar = null!;
    public SceneObject RunArrow = null!;
    public Animator Body = null!;
    public AudioSource Breath = null!;
    public ClipPlayer Bob = null!;

    /// <summary>
    /// The fixed seed makes random choices, such as that of a footstep clip, repeat from run to
    /// run.
    /// </summary>
    public PlayerRig(Action<PlayerRig, Scene>? design = null) : base(seed: 5)
    {
        Engine.Scenes.Register("P", () => Build(design));
        Engine.Scenes.Load("P");
    }

    private Scene Build(Action<PlayerRig, Scene>? design)
    {
        var scene = new Scene("P");
        var floor = scene.CreateObject("Floor");
        // The box is 1 high, so its centre at -0.5 puts the walking surface at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var hud = scene.CreateObject("HUD");
        Bar = scene.CreateObject("Stamina", hud).AddComponent<Image>();
        RunArrow = scene.CreateObject("RunArrow", hud);

        var o = scene.CreateObject("Player");
        o.Tag = "Player";
        o.Layer = Layers.Player;
        // Half the capsule height is 0.9, so the player starts 0.05 above the floor and does not
        // overlap it.
        o.Transform.Position = new Vector3(0, 0.95f, 0);
        Mover = o.AddComponent<CharacterMover>();
        Mover.height = 1.8f;
        Mover.radius = 0.35f;
        o.AddComponent<AudioSource>();
        Player = Tune(o.AddComponent<PlayerController>());
        Player.mouseSensetivity = 5f;
        Player.obstacleLayers = Layers.Mask(Layers.Default);
        Player.m_staminaBar = Bar;
        Player.m_runArrownImage = RunArrow;
        // At these rates a full 100 is spent in 2.5 seconds and regained in 6.25. The frame counts
        // in the stamina tests depend on both.
        Player.m_staminaConsumptionSpeed = 40f;
        Player.m_staminaRecoverySpeed = 16f;
        Player.cameraIdleAnimName = "Idle";
        Player.cameraMoveAnimName = "Move";

        var cam = scene.CreateObject("Camera", o);
        // Equal to cameraNormalOffset in Tune, so the camera starts at its standing height and has
        // nothing to ease.
        cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        cam.AddComponent<Camera>();
        Bob = cam.AddComponent<ClipPlayer>();
        // The clip names must match cameraIdleAnimName and cameraMoveAnimName above, since the
        // clips are looked up by name.
        Bob.clips.Add(new AnimClip { name = "Idle", length = 2f, loop = true });
        Bob.clips.Add(new AnimClip { name = "Move", length = 0.6f, loop = true });
        Camera = cam.Transform;
        Player.cameraTransform = Camera;
        Player.cameraAnimation = Bob;

        var breath = scene.CreateObject("Breath", o);
        Breath = breath.AddComponent<AudioSource>();
        Breath.volume = 0f;
        Player.m_breathAS = Breath;

        var body = scene.CreateObject("Body", o);
        Body = body.AddComponent<Animator>();
        Player.m_TPS_Player = Body;

        // Runs last, so that a test can override any value set above and add objects before the
        // scene is played.
        design?.Invoke(this, scene);
        return scene;
    }

    /// <summary>Speeds, heights and pitch limits shared by the test players.</summary>
    public static PlayerController Tune(PlayerController p)
    {
        p.walkSpeed = 2f;
        p.runSpeed = 5f;
        p.crouchSpeed = 1f;
        p.normalHeight = 1.8f;
        p.crouchHeight = 1f;
        p.cameraNormalOffset = 0.7f;
        p.cameraCrouchOffset = 0.2f;
        p.clampXaxis = new Vector2(-80, 80);
        return p;
    }

    /// <summary>A beam 1.2 m above the floor, 4 m square, centred <paramref name="z"/> metres ahead: too low to stand under.</summary>
    public static void LowBeam(Scene s, float z = 0f)
    {
        var beam = s.CreateObject("Beam");
        // Half of the 0.5 thickness below 1.45 gives the underside at 1.2, between the crouch
        // height of 1 and the standing height of 1.8.
        beam.Transform.Position = new Vector3(0, 1.45f, z);
        beam.AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 4);
    }
}
