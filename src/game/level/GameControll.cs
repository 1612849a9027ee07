using System.Collections;
using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The level controller: brings the level up from the menu's selections, runs pause and the
/// on-screen counters, and ends the level (caught, escaped, or back to the menu with the XP
/// earned). Pictures, surveillance views and the opening cutscene have their own files.
/// </summary>
public sealed partial class GameControll : Component, IDesignCheck
{
    public bool m_mobileTouchInput;
    [Runtime] public PlayerController? player;
    [Runtime] public ItemsSpawner? m_spawner;
    [Runtime] public Inventory? inventory;
    [Runtime] public bool pause;
    [SceneName] public string m_loadingSceneName = "";
    [SceneName] public string m_mainMenuSceneName = "";
    public List<DifficultyModes> m_difficultyModes = new();
    public Text? m_eyesPillsCountText;
    [Runtime] public List<Enemy> enemy = new();
    public ClipPlayer? m_eyesPillsAnimationUI;
    public string m_addEyesPillsAnimation = "";
    public int m_eyesCount;
    public float m_maxWatchTime;
    [Runtime] public float m_currentWatchTime;
    [Runtime] public bool m_isOnEnemyEyesView;
    public List<EnemyModes> m_enemyModes = new();
    public AudioClip? m_videcamChangeSound;
    public AudioClip? m_videcamOnSound;
    public AudioClip? m_videcamOffSound;
    [Runtime] public bool m_isOnSecurityCamerasView;
    [Runtime] public Videcam[] m_videcams = Array.Empty<Videcam>();
    public SceneObject? videcamControllPanel;
    public Text? m_videcamRoomNameText;
    [Runtime] public int m_currentVidecam;
    public ClipPlayer? fadeScreen;
    public string fadeOutAnimName = "";
    public string fadeInAnimName = "";
    public SceneObject? enemyEyesControllPanel;
    public SceneObject? gameControllPanel;
    public SceneObject? pausePanel;
    public SceneObject? gameOverPanel;
    public SceneObject? gameWinPanel;
    public Slider? volumeSlider;
    public Slider? sensitivitySlider;
    public Text? m_TipText;
    public float m_TipShowTime;
    public Image? m_currentPicture;
    [Runtime] public Picture? m_nextPicture;
    public Text? m_currentPapersCountText;
    public int m_needPicturesCount;
    public int m_currenPicturestCount;
    public ClipPlayer? m_paperPicturesAnimationUI;
    public string m_addPaperPictureAnimation = "";
    [Runtime] public effectType m_currentEffect;
    public string m_cutsceneText = "";
    public SceneObject? m_cutscenePanel;
    public float m_printSpeed;
    public Text? m_cutsceneTextArea;
    public AudioClip?[] m_printSound = Array.Empty<AudioClip?>();
    public AudioClip? m_printSpaceSound;
    [Runtime] public float m_gameHadrnesMultip;
    [Runtime] public bool m_cutsceneEnded;
    [Runtime] public int m_charID;
    [Runtime] public int m_charCount;
    [Runtime] public bool m_cantPrint;

    public const string WrongEnemyModeLine = "Wrond enemy mode id, cant find mode in Enemy Modes list";
    public const string WrongDifficultyLine = "Wrond difficulty mode id, cant find mode in difficulty Modes list";

    /// <summary>Whether the level can be played through: enough pages, and everything needed within reach.</summary>
    public void CheckDesign(DesignReport report) => LevelSoundness.Check(this, report);

    // ---- creation and first frame ----

    protected override void OnCreate()
    {
        var scene = Scene!;
        enemy.Clear();
        enemy.AddRange(scene.FindAll<Enemy>());

        player = scene.Find<PlayerController>();
        m_videcams = scene.FindAll<Videcam>().ToArray();
        m_spawner = GetComponent<ItemsSpawner>();
        inventory = GetComponent<Inventory>();

        m_charCount = m_cutsceneText.Length;
        // Every level can caption its sounds (shown only when the player switches captions on).
        if (GetComponent<Captions>() == null) Object.AddComponent<Captions>();

        m_cutscenePanel?.SetActive(true);
        if (player != null) player.locked = true;

        if (m_TipText != null)
        {
            m_TipText.text = "";
            m_TipText.Object.SetActive(false);
        }

        // Every enemy sleeps through the cutscene; only those of the chosen mode come back into the list.
        foreach (var e in enemy) e.Object.SetActive(false);
        enemy.Clear();

        PrepareGame();
    }

    /// <summary>Applies the stored volume, sensitivity, enemy mode and difficulty.</summary>
    public void PrepareGame()
    {
        StoredSettings.LoadVolume(volumeSlider);

        if (Prefs.HasKey(PrefKeys.Sensitivity))
        {
            float s = Prefs.GetFloat(PrefKeys.Sensitivity);
            if (player != null) player.mouseSensetivity = s;
            if (sensitivitySlider != null) sensitivitySlider.value = s;
        }
        else if (sensitivitySlider != null)
        {
            sensitivitySlider.value = sensitivitySlider.maxValue / 2f;
            if (player != null) player.mouseSensetivity = sensitivitySlider.value;
        }

        int modeId = Prefs.HasKey(PrefKeys.EnemyMode) ? Prefs.GetInt(PrefKeys.EnemyMode) : 0;
        int mode = GetEnemyModeById(modeId);
        if (mode >= 0)
        {
            foreach (var e in m_enemyModes[mode].m_enemys)
                if (e != null) enemy.Add(e);
        }
        else Log.Info(WrongEnemyModeLine);

        int difficulty;
        if (Prefs.HasKey(PrefKeys.GameDifficulty))
        {
            difficulty = GetDifficultyModeById(Prefs.GetInt(PrefKeys.GameDifficulty));
            if (difficulty < 0)
            {
                Log.Info(WrongDifficultyLine);
                return;
            }
        }
        else
        {
            difficulty = GetDifficultyModeById(0);
            if (difficulty < 0) return;
        }

        var d = m_difficultyModes[difficulty];
        foreach (var e in enemy)
        {
            e.seeDistance = d.m_enemySeeDistance;
            e.enemyFOV = d.m_enemyFOV;
            e.lostTime = d.m_enemyLostTime;
            e.walkSpeed = d.m_enemyMoveSpeed;
            // Taken with each enemy: a level without enemies awards nothing.
            m_gameHadrnesMultip = d.m_XP_Multiplayer;
        }
    }

    public int GetEnemyModeById(int id)
    {
        for (int i = 0; i < m_enemyModes.Count; i++)
            if (m_enemyModes[i].m_enemyModeId == id) return i;
        return -1;
    }

    public int GetDifficultyModeById(int id)
    {
        for (int i = 0; i < m_difficultyModes.Count; i++)
            if (m_difficultyModes[i].m_DifficultyModeId == id) return i;
        return -1;
    }

    protected override void OnFirstFrame()
    {
        if (m_spawner != null)
        {
            m_spawner.SpawnPictures(m_needPicturesCount);
            m_spawner.SpawnPills();
        }
        // A level left while paused leaves the scale at 0 through the loading scene and the menu.
        Time.Scale = 1f;
        pausePanel?.SetActive(false);
        enemyEyesControllPanel?.SetActive(false);
        RefreshPicturesCounter();
    }

    private void RefreshPicturesCounter()
    {
        if (m_currentPapersCountText != null)
            m_currentPapersCountText.text = Decimal(m_currenPicturestCount) + "/" + Decimal(m_needPicturesCount);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- every frame ----

    protected override void OnFrame()
    {
        PauseOnFocusLoss();
        ControllGame();
        UpdateStats();
        Cutscene();
    }

    [Runtime] private bool _hadFocus = true;

    /// <summary>
    /// The window went to the back while the player was playing: the level pauses (and so frees
    /// the mouse) and stays paused until the player resumes. Not in the story, a view, a catch or a win.
    /// </summary>
    private void PauseOnFocusLoss()
    {
        bool focused = Engine.Current.Input.WindowFocused;
        bool lost = _hadFocus && !focused;
        _hadFocus = focused;
        if (lost && InPlay) PauseGame();
    }

    private bool InPlay => !pause && player != null && !player.locked && !player.lockedByDying
        && m_cutscenePanel is not { ActiveInHierarchy: true } && !m_isOnEnemyEyesView && !m_isOnSecurityCamerasView;

    /// <summary>The pause key and the time limit of the enemy-eyes view.</summary>
    public void ControllGame()
    {
        if (Input.GetButtonDown(Bindings.Pause)) PauseGame();
        if (m_isOnEnemyEyesView)
        {
            if (m_currentWatchTime >= m_maxWatchTime) SetEnemyEyes();
            else m_currentWatchTime += Time.DeltaTime;
        }
    }

    /// <summary>The eye-pill counter and whether any enemy sees the player.</summary>
    public void UpdateStats()
    {
        if (m_eyesPillsCountText != null) m_eyesPillsCountText.text = Decimal(m_eyesCount);
        if (player != null) player.m_enemySeePlayer = SomeEnemySeePlayer();
    }

    /// <summary>Toggles pause. Refused while the player is being killed or has escaped.</summary>
    public void PauseGame()
    {
        if (pause)
        {
            pause = false;
            pausePanel?.SetActive(false);
            Time.Scale = 1f;
            if (player != null) player.locked = false;
        }
        else if (player == null || !player.lockedByDying)
        {
            pause = true;
            pausePanel?.SetActive(true);
            Time.Scale = 0f;
            if (player != null) player.locked = true;
        }
    }

    /// <summary>Stores the pause panel's volume and sensitivity and applies what was stored.</summary>
    public void ConfigureApply()
    {
        StoredSettings.Store(volumeSlider, sensitivitySlider);
        if (player != null) player.mouseSensetivity = Prefs.GetFloat(PrefKeys.Sensitivity);
    }

    /// <summary>Leaves the enemy-eyes and security-camera views (an enemy has caught the player).</summary>
    public void ResetPlayerStates()
    {
        if (m_isOnEnemyEyesView) CloseEnemyEyesView();
        if (m_isOnSecurityCamerasView) CloseSecurityCamerasView();
    }

    // ---- endings ----

    /// <summary>After the kill, covers the screen and then shows the game-over panel.</summary>
    public IEnumerator WaitKillAnim(float killTime)
    {
        yield return Wait.Seconds(killTime);
        fadeScreen?.Play(fadeInAnimName);
        StartTask(WaitFadeAnim(fadeInAnimName));
    }

    public IEnumerator WaitFadeAnim(string name)
    {
        yield return Wait.Seconds(fadeScreen?.GetLength(name) ?? 0f);
        GameOver();
    }

    /// <summary>0 uncovers the screen, 1 covers it, 2 starts the game-over ending.</summary>
    public void ScreenFade(int state)
    {
        switch (state)
        {
            case 0: fadeScreen?.Play(fadeOutAnimName); break;
            case 1: fadeScreen?.Play(fadeInAnimName); break;
            case 2: StartTask(WaitKillAnim(1.2f)); break;
        }
    }

    public void GameOver() => gameOverPanel?.SetActive(true);

    /// <summary>The player reached the exit with every picture.</summary>
    public void GameWin()
    {
        gameControllPanel?.SetActive(false);
        gameWinPanel?.SetActive(true);
        if (player != null)
        {
            player.locked = true;
            player.lockedByDying = true;
        }
        foreach (var e in enemy) e.Object.SetActive(false);
    }

    /// <summary>
    /// Leaves the level through the loading scene. 0: no result; 1: the result at 100 XP a
    /// picture (the game-over panel's); 2: at 250 XP a picture (the win panel's); both scaled by
    /// the difficulty. Other values do nothing.
    /// </summary>
    public void MainMenuExit(int type)
    {
        if (type is < 0 or > 2) return;
        if (type != 0)
        {
            int factor = type == 1 ? 100 : 250;
            Prefs.SetInt(PrefKeys.ReturnFromGame, 1);
            Prefs.SetInt(PrefKeys.CollectedPictures, m_currenPicturestCount);
            Prefs.SetInt(PrefKeys.PlusXp, EarnedXp(factor * m_currenPicturestCount, m_gameHadrnesMultip));
        }
        Prefs.SetString(PrefKeys.GameLevel, m_mainMenuSceneName);
        Engine.Current.Scenes.Load(m_loadingSceneName);
    }

    /// <summary>Base XP times the multiplier in single precision, rounded half to even.</summary>
    internal static int EarnedXp(int baseXp, float multiplier)
    {
        float product = (float)baseXp * multiplier;
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }
}
