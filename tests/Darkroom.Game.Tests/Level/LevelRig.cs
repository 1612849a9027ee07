/*
 * Builds a playable level without scene files and gives tests direct references to its parts. The
 * constructor resets shared state, runs the store callback, registers the scenes and loads
 * "Level", which calls Build; Build fills the fields and runs the design callback last. Settings
 * that the controller reads at its start therefore belong in store, and changes to the scene in
 * design. After construction a test uses StartPlaying to get past the cutscene and Advance to let
 * game time pass.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// A small level built in code: the controller with its panels, counters and sliders, a player,
/// enemies, and empty "Loading" and "Menu" scenes to leave to. Frames are stepped with scripted input.
/// </summary>
internal sealed class LevelRig : InputRig
{
    public GameControll Gc = null!;
    public PlayerController Player = null!;
    /// <summary>
    /// Filled by Build and not cleared, so the level should be loaded once per rig; a second load
    /// would append its enemies to the first ones.
    /// </summary>
    public readonly List<Enemy> Enemies = new();
    public Text TipText = null!, CutsceneText = null!, PapersText = null!, PillsText = null!;
    public Slider Volume = null!, Sensitivity = null!;
    public SceneObject CutscenePanel = null!, PausePanel = null!, WinPanel = null!, GameOverPanel = null!, ControlsPanel = null!, EyesPanel = null!;
    public ClipPlayer Fade = null!;
    public SceneObject ExitVolume = null!;

    public LevelRig(int enemies = 2, Action<Preferences>? store = null, Action<LevelRig>? design = null, float startScale = 1f)
        : base(seed: 11)
    {
        // The volume and the captured log are static and outlive a test, so they are reset first.
        // The store callback runs after that and may set the volume again on purpose.
        AudioListener.volume = 1f;
        Log.ClearCaptured();
        store?.Invoke(Engine.Prefs);
        // Set before the load, so that the level starts under the scale that a previous scene
        // would have left.
        Engine.Clock.Scale = startScale;
        Engine.Scenes.Register("Loading", () => new Scene("Loading"));
        Engine.Scenes.Register("Menu", () => new Scene("Menu"));
        Engine.Scenes.Register("Level", () => Build(enemies, design));
        Engine.Scenes.Load("Level");
    }

    /// <summary>
    /// Follows the active scene: after MainMenuExit has left the level this is no longer the one
    /// Build made.
    /// </summary>
    public Scene Scene => Engine.ActiveScene!;

    private Scene Build(int enemyCount, Action<LevelRig>? design)
    {
        var scene = new Scene("Level");

        var ui = scene.CreateObject("UI");
        ui.AddComponent<Canvas>();
        ControlsPanel = scene.CreateObject("Controls", ui);
        PapersText = scene.CreateObject("Papers", ControlsPanel).AddComponent<Text>();
        PillsText = scene.CreateObject("Pills", ControlsPanel).AddComponent<Text>();
        TipText = scene.CreateObject("Tip", ControlsPanel).AddComponent<Text>();
        var fade = scene.CreateObject("Fade", ui);
        fade.AddComponent<Image>();
        Fade = fade.AddComponent<ClipPlayer>();
        // Tests time themselves by these lengths: the cutscene's ending takes 1 second and the
        // cover before game over 0.5.
        Fade.clips.Add(new AnimClip { name = "FadeOut", length = 1f });
        Fade.clips.Add(new AnimClip { name = "FadeIn", length = 0.5f });
        CutscenePanel = scene.CreateObject("Cutscene", ui);
        CutscenePanel.SetActive(false);
        CutsceneText = scene.CreateObject("Text", CutscenePanel).AddComponent<Text>();
        // Left active, unlike the cutscene, win and game over panels, so a test can see the
        // controller hide it.
        PausePanel = scene.CreateObject("Pause", ui);
        Volume = scene.CreateObject("Volume", PausePanel).AddComponent<Slider>();
        Sensitivity = scene.CreateObject("Sensitivity", PausePanel).AddComponent<Slider>();
        // The tests use sensitivities up to 8, so the slider needs this range.
        Sensitivity.maxValue = 10f;
        WinPanel = scene.CreateObject("Win", ui);
        WinPanel.SetActive(false);
        GameOverPanel = scene.CreateObject("GameOver", ui);
        GameOverPanel.SetActive(false);
        EyesPanel = scene.CreateObject("Eyes", ui);

        var playerObj = scene.CreateObject("Player");
        playerObj.Tag = "Player";
        playerObj.Transform.Position = new Vector3(0, 0.95f, 0);
        var mover = playerObj.AddComponent<CharacterMover>();
        mover.height = 1.8f;
        mover.radius = 0.35f;
        playerObj.AddComponent<AudioSource>();
        Player = PlayerRig.Tune(playerObj.AddComponent<PlayerController>());
        var cam = scene.CreateObject("Camera", playerObj);
        cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        cam.AddComponent<Camera>();
        Player.cameraTransform = cam.Transform;

        for (int i = 0; i < enemyCount; i++)
        {
            var eo = scene.CreateObject("Enemy" + (i + 1));
            eo.Tag = "Enemy";
            eo.Transform.Position = new Vector3(10 + i * 5, 0, 10);
            var e = eo.AddComponent<Enemy>();
            // These values differ from those in each difficulty row below, so a test can tell a
            // tuned enemy from an untouched one.
            e.seeDistance = 7;
            e.walkSpeed = 1;
            e.lostTime = 3;
            e.enemyFOV = new Vector2(0, 45);
            var head = scene.CreateObject("HeadCamera", eo);
            head.SetActive(false);
            e.m_enemyHeadCamera = head;
            Enemies.Add(e);
        }

        var floor = scene.CreateObject("Floor");
        // Centre -0.5 plus half the height of 1 puts the top face at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);

        // Five metres ahead of the player.
        ExitVolume = scene.CreateObject("Exit");
        ExitVolume.Transform.Position = new Vector3(0, 1, 5);
        var exitBox = ExitVolume.AddComponent<BoxCollider>();
        exitBox.isTrigger = true;
        exitBox.size = new Vector3(3, 2, 2);
        ExitVolume.AddComponent<GameEndTrigger>();

        var gcObj = scene.CreateObject("GameControll");
        gcObj.AddComponent<ItemsDatabase>().Items.AddRange(new[]
        {
            new Database { name = "Eye Pill", id = 0 },
            new Database { name = "Key", id = 1 },
        });
        gcObj.AddComponent<Inventory>();
        gcObj.AddComponent<ItemsSpawner>();
        Gc = gcObj.AddComponent<GameControll>();
        Gc.m_loadingSceneName = "Loading";
        Gc.m_mainMenuSceneName = "Menu";
        Gc.m_eyesPillsCountText = PillsText;
        Gc.m_currentPapersCountText = PapersText;
        Gc.m_TipText = TipText;
        Gc.m_TipShowTime = 3f;
        // Twelve characters at 0.1 seconds each keep the typing going for about 1.2 seconds, and
        // the space among them calls for the space sound.
        Gc.m_cutsceneText = "Hello there.";
        Gc.m_cutscenePanel = CutscenePanel;
        Gc.m_cutsceneTextArea = CutsceneText;
        Gc.m_printSpeed = 0.1f;
        Gc.m_printSound = new AudioClip?[] { Clip("type1"), Clip("type2") };
        Gc.m_printSpaceSound = Clip("typeSpace");
        Gc.fadeScreen = Fade;
        Gc.fadeOutAnimName = "FadeOut";
        Gc.fadeInAnimName = "FadeIn";
        Gc.pausePanel = PausePanel;
        Gc.gameOverPanel = GameOverPanel;
        Gc.gameWinPanel = WinPanel;
        Gc.gameControllPanel = ControlsPanel;
        Gc.enemyEyesControllPanel = EyesPanel;
        Gc.volumeSlider = Volume;
        Gc.sensitivitySlider = Sensitivity;
        Gc.m_needPicturesCount = 8;
        Gc.m_maxWatchTime = 5f;
        // The arrays are copies of the enemy list, so the enemies must exist by now. Mode 0 takes
        // the first one, or none in a level without enemies, and mode 1 takes them all.
        Gc.m_enemyModes.Add(new EnemyModes { name = "Alone", m_enemyModeId = 0, m_enemys = Enemies.Take(Math.Min(1, enemyCount)).ToArray() });
        Gc.m_enemyModes.Add(new EnemyModes { name = "Hunted", m_enemyModeId = 1, m_enemys = Enemies.ToArray() });
        Gc.m_difficultyModes.Add(Difficulty(0, 1.0f, 10f));
        Gc.m_difficultyModes.Add(Difficulty(1, 1.5f, 14f));
        Gc.m_difficultyModes.Add(Difficulty(2, 2.0f, 18f));
        Player.gameControll = Gc;

        // Runs when everything is wired but before the scene is handed to the engine, so added or
        // removed rows are there when the controller starts.
        design?.Invoke(this);
        return scene;
    }

    /// <summary>
    /// Derives the tuning from the see distance, so one number identifies a row: 18 gives speed
    /// 4.5, lost time 9 and FOV (1, 90).
    /// </summary>
    public static DifficultyModes Difficulty(int id, float xp, float see) => new()
    {
        name = "d" + id, m_DifficultyModeId = id, m_XP_Multiplayer = xp, m_enemySeeDistance = see,
        m_enemyMoveSpeed = see / 4, m_enemyLostTime = see / 2, m_enemyFOV = new Vector2(1, see * 5),
    };

    public static AudioClip Clip(string name) => new(name, new float[16]);

    /// <summary>Steps until the scaled clock has advanced by at least the given seconds.</summary>
    public void Advance(float seconds, float dt = Dt)
    {
        // The small tolerance keeps rounding in the summed clock from costing an extra frame. The
        // clock must be running: at scale 0 the end is not reached and the loop does not stop, so
        // use Step during a pause.
        double end = Engine.Clock.Time + seconds - 1e-6;
        while (Engine.Clock.Time < end) Engine.Step(dt);
    }

    /// <summary>Skips the cutscene and waits out its one-second ending.</summary>
    public void StartPlaying()
    {
        Step();
        Gc.SkipCutscene();
        // The extra 0.05 seconds go past the end of the 1 second FadeOut clip, so the player is
        // free on return.
        Advance(1.05f);
    }
}
