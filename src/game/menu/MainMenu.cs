using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The menu scene's controller: the selected level, enemy mode and difficulty, the XP balance and
/// the shop that unlocks levels and enemy modes, the settings, the credit of a level just played,
/// and the start of a game through the loading scene.
/// </summary>
public sealed class MainMenu : Component
{
    public Slider? volumeSlider;
    public Slider? sensitivitySlider;
    public SceneObject? m_lockImageGameObject;
    public Button? m_playButton;
    public SceneObject? m_startGameWindow;
    public SceneObject? m_setupGameWindow;
    public SceneObject? m_returnedFormGameWindow;
    public Text? m_plus_Xp_text;
    public Text? m_collectedPicturesCountText;
    [SceneName] public string m_loadingSceneName = "";
    public LevelSetup[] m_levels = Array.Empty<LevelSetup>();
    public EnemySetup[] m_enemys = Array.Empty<EnemySetup>();
    public DifficultSetup[] m_difficults = Array.Empty<DifficultSetup>();
    [Runtime] public int levelID;
    [Runtime] public int enemyID;
    [Runtime] public int difficultID;
    public Text? m_xp_text;

    /// <summary>The XP balance: one value for the whole run (the current engine's), mirrored in the stored "XP".</summary>
    public static int m_XP
    {
        get => Engine.CurrentOrNull?.RunState<Balance>().Xp ?? 0;
        set => Engine.Current.RunState<Balance>().Xp = value;
    }

    private sealed class Balance { public int Xp; }

    public Text? m_levelNameText;
    public Text? m_levelDescriptionText;
    public SceneObject? m_buyLevelIconGO;
    public Text? m_levelPriceText;
    public SceneObject? m_level_NotEnoughXP;
    [Runtime] public bool m_selectedLevelIsLocked;
    public Text? m_enemyNameText;
    public Text? m_enemyDescriptionText;
    public SceneObject? m_buyEnemyIconGO;
    public Text? m_enemyPriceText;
    public SceneObject? m_enemy_NotEnoughXP;
    [Runtime] public bool m_selectedEnemyIsLocked;
    public Text? m_difficultNameText;
    public Text? m_difficultDescriptionText;

    /// <summary>Set at creation when each of the three lists has a record; the operations need one.</summary>
    private bool _ready;

    private LevelSetup Level => m_levels[levelID];
    private EnemySetup Enemy => m_enemys[enemyID];
    private DifficultSetup Difficult => m_difficults[difficultID];

    protected override void OnCreate()
    {
        if (Prefs.HasKey(PrefKeys.ReturnFromGame) && Prefs.GetInt(PrefKeys.ReturnFromGame) == 1)
            CreditReturn();

        m_XP = Prefs.HasKey(PrefKeys.Xp) ? Prefs.GetInt(PrefKeys.Xp) : 0;
        SetText(m_xp_text, XpText(m_XP));

        StoredSettings.LoadVolume(volumeSlider);

        if (sensitivitySlider != null)
            sensitivitySlider.value = Prefs.HasKey(PrefKeys.Sensitivity)
                ? Prefs.GetFloat(PrefKeys.Sensitivity)
                : sensitivitySlider.maxValue / 2f;

        _ready = m_levels.Length > 0 && m_enemys.Length > 0 && m_difficults.Length > 0;
        if (!_ready)
        {
            Log.Error($"{this}: the menu needs at least one level, one enemy mode and one difficulty");
            return;
        }
        GameSetup();
    }

    /// <summary>The player has just left a level with a result: show it and credit the XP earned.</summary>
    private void CreditReturn()
    {
        m_returnedFormGameWindow?.SetActive(true);
        m_startGameWindow?.SetActive(false);

        if (Prefs.HasKey(PrefKeys.PlusXp))
        {
            int plus = Prefs.GetInt(PrefKeys.PlusXp);
            int stored = Prefs.HasKey(PrefKeys.Xp) ? Prefs.GetInt(PrefKeys.Xp) : 0;
            m_XP = stored + plus;
            Prefs.SetInt(PrefKeys.Xp, m_XP);
            SetText(m_plus_Xp_text, "+ " + Dec(plus));
        }
        else SetText(m_plus_Xp_text, "+ 0");

        if (Prefs.HasKey(PrefKeys.CollectedPictures))
            SetText(m_collectedPicturesCountText, "You Collect " + Dec(Prefs.GetInt(PrefKeys.CollectedPictures)) + " Pictures!");

        Prefs.SetInt(PrefKeys.ReturnFromGame, 0);
        Prefs.SetInt(PrefKeys.CollectedPictures, 0);
    }

    private void GameSetup()
    {
        ShowLevelTexts();
        ShowEnemyTexts();
        ShowDifficultTexts();
        Level.m_levelShowGameobject?.SetActive(true);
        SetEnemyPreviews(true);
        UpdateGameInfo();
    }

    private void UpdateGameInfo()
    {
        SetText(m_xp_text, XpText(m_XP));

        ReadLock(PrefKeys.LevelLock(Level.m_sceneName), Level.m_lockByDefault, m_buyLevelIconGO,
            ref Level.m_lockState, ref m_selectedLevelIsLocked);
        ReadLock(PrefKeys.EnemyLock(Enemy.m_enemyModeId), Enemy.m_lockByDefault, m_buyEnemyIconGO,
            ref Enemy.m_lockState, ref m_selectedEnemyIsLocked);

        bool locked = m_selectedLevelIsLocked || m_selectedEnemyIsLocked;
        m_lockImageGameObject?.SetActive(locked);
        if (m_playButton != null) m_playButton.interactable = !locked;

        SetText(m_levelPriceText, Dec(Level.m_price));
        SetText(m_enemyPriceText, Dec(Enemy.m_price));
    }

    /// <summary>The lock of one record: the stored value when there is one (1 open, 0 locked, others change nothing), else its default.</summary>
    private static void ReadLock(string key, bool lockByDefault, SceneObject? buyIcon, ref int lockState, ref bool isLocked)
    {
        if (Prefs.HasKey(key))
        {
            int v = Prefs.GetInt(key);
            lockState = v;
            if (v == 1) { buyIcon?.SetActive(false); isLocked = false; }
            else if (v == 0) { buyIcon?.SetActive(true); isLocked = true; }
            return;
        }
        isLocked = lockByDefault;
        buyIcon?.SetActive(lockByDefault);
    }

    /// <summary>Previous (≤ −1) or next (≥ 1) level; 0 only refreshes. The list does not wrap.</summary>
    public void ChangeLevel(int value)
    {
        if (!_ready) return;
        if (value >= 1 && levelID < m_levels.Length - 1) { Level.m_levelShowGameobject?.SetActive(false); levelID++; }
        else if (value <= -1 && levelID >= 1) { Level.m_levelShowGameobject?.SetActive(false); levelID--; }
        ShowLevelTexts();
        Level.m_levelShowGameobject?.SetActive(true);
        UpdateGameInfo();
    }

    /// <summary>Previous or next enemy mode, as <see cref="ChangeLevel"/>.</summary>
    public void ChangeEnemy(int value)
    {
        if (!_ready) return;
        if (value >= 1 && enemyID < m_enemys.Length - 1) { SetEnemyPreviews(false); enemyID++; }
        else if (value <= -1 && enemyID >= 1) { SetEnemyPreviews(false); enemyID--; }
        SetEnemyPreviews(true);
        ShowEnemyTexts();
        UpdateGameInfo();
    }

    /// <summary>Previous or next difficulty: only the texts change.</summary>
    public void ChangeDifficulty(int value)
    {
        if (!_ready) return;
        if (value >= 1 && difficultID < m_difficults.Length - 1) difficultID++;
        else if (value <= -1 && difficultID >= 1) difficultID--;
        ShowDifficultTexts();
    }

    /// <summary>Buys the selected level (1) or enemy mode (2) with XP.</summary>
    public void BuyMode(int modeID)
    {
        if (!_ready) return;
        if (modeID == 1)
        {
            if (!m_selectedLevelIsLocked) return;
            if (m_XP < Level.m_price) { m_level_NotEnoughXP?.SetActive(true); return; }
            m_XP -= Level.m_price;
            Level.m_lockState = 1;
            Prefs.SetInt(PrefKeys.LevelLock(Level.m_sceneName), 1);
        }
        else if (modeID == 2)
        {
            if (!m_selectedEnemyIsLocked) return;
            if (m_XP < Enemy.m_price) { m_enemy_NotEnoughXP?.SetActive(true); return; }
            m_XP -= Enemy.m_price;
            Enemy.m_lockState = 1;
            Prefs.SetInt(PrefKeys.EnemyLock(Enemy.m_enemyModeId), 1);
        }
        else return;
        Prefs.SetInt(PrefKeys.Xp, m_XP);
        m_setupGameWindow?.SetActive(true);
        UpdateGameInfo();
    }

    /// <summary>Stores the sliders' volume and sensitivity, then applies the stored volume.</summary>
    public void ApplyConfig() => StoredSettings.Store(volumeSlider, sensitivitySlider);

    /// <summary>Forgets everything stored: balance, settings, locks and the hand-over keys.</summary>
    public void ClearAllSaves()
    {
        m_XP = 0;
        SetText(m_xp_text, "0");
        Prefs.DeleteAll();
        if (_ready) UpdateGameInfo();
    }

    /// <summary>Hands the selections to the level and opens the loading scene, unless something is locked.</summary>
    public void StartGame()
    {
        if (!_ready || m_selectedEnemyIsLocked || m_selectedLevelIsLocked) return;
        Prefs.SetInt(PrefKeys.EnemyMode, Enemy.m_enemyModeId);
        Prefs.SetString(PrefKeys.GameLevel, Level.m_sceneName);
        Prefs.SetInt(PrefKeys.GameDifficulty, Difficult.m_difficultId);
        Engine.Current.Scenes.Load(m_loadingSceneName);
    }

    public void QuitGame() => Application.Quit();

    private void ShowLevelTexts()
    {
        SetText(m_levelNameText, Level.name);
        SetText(m_levelDescriptionText, Level.m_description);
    }

    private void ShowEnemyTexts()
    {
        SetText(m_enemyNameText, Enemy.name);
        SetText(m_enemyDescriptionText, Enemy.m_description);
    }

    private void ShowDifficultTexts()
    {
        SetText(m_difficultNameText, Difficult.name);
        SetText(m_difficultDescriptionText, Difficult.m_description);
    }

    private void SetEnemyPreviews(bool shown)
    {
        foreach (var o in Enemy.m_enemyShowGameobject) o?.SetActive(shown);
    }

    private static void SetText(Text? t, string s) { if (t != null) t.text = s; }
    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string XpText(int xp) => Dec(xp) + " XP";
}
