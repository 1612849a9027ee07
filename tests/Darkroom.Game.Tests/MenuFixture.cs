/*
 * Gives the menu tests a complete MainMenu without scene files. The constructor creates the engine
 * and fills its preferences, then Open builds the scene, wires each reference and opens it, which
 * runs the menu's start-up. The engine and its preferences outlive a scene, so a second Open acts
 * like coming back to the menu with the same saves. Tests then call methods on M and read the
 * outcome through O, Shown, Text and P.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// A menu scene built in code: two levels (the second locked by default, 500 XP), two enemy modes
/// (the second locked, 1000 XP), three difficulties, and every window, text and control the menu uses.
/// </summary>
internal sealed class MenuFixture
{
    public readonly Engine E;
    /// <summary>
    /// S and M are null until Open runs, and each Open replaces them, so references taken earlier
    /// point into the old scene.
    /// </summary>
    public Scene S = null!;
    public MainMenu M = null!;

    public MenuFixture(Action<Preferences>? stored = null)
    {
        E = new Engine(new EngineOptions { Seed = 7 });
        // Runs before any scene exists, so the menu finds these values when it starts.
        stored?.Invoke(E.Prefs);
    }

    /// <summary>
    /// Read while Open builds the records, so set them before calling it. Later changes have no
    /// effect on an open menu.
    /// </summary>
    public bool FirstLevelLocked, FirstEnemyLocked;

    /// <summary>Builds a fresh menu scene and opens it (the creation steps run).</summary>
    public MenuFixture Open()
    {
        S = new Scene("Menu");
        var root = S.CreateObject("Menu");
        M = root.AddComponent<MainMenu>();
        // Parents each object to the menu root, which is why O can look names up under "Menu/".
        SceneObject Obj(string name, bool active = true)
        {
            var o = S.CreateObject(name, root);
            if (!active) o.SetActive(false);
            return o;
        }
        // The "scene NAME" text marks a label the menu has not written to, and tests compare
        // against it.
        Text T(string name) { var t = Obj(name).AddComponent<Text>(); t.text = "scene " + name; return t; }

        M.volumeSlider = Obj("Volume").AddComponent<Slider>();
        M.sensitivitySlider = Obj("Sensitivity").AddComponent<Slider>();
        // The default sensitivity is half the maximum, so tests expect 5.
        M.sensitivitySlider.maxValue = 10f;
        M.m_lockImageGameObject = Obj("LockImage", active: false);
        M.m_playButton = Obj("Play").AddComponent<Button>();
        M.m_startGameWindow = Obj("StartWindow");
        M.m_setupGameWindow = Obj("SetupWindow", active: false);
        M.m_returnedFormGameWindow = Obj("ReturnWindow", active: false);
        M.m_plus_Xp_text = T("PlusXp");
        M.m_collectedPicturesCountText = T("Collected");
        M.m_loadingSceneName = "Loading";
        M.m_xp_text = T("Xp");
        M.m_levelNameText = T("LevelName");
        M.m_levelDescriptionText = T("LevelDescription");
        M.m_buyLevelIconGO = Obj("BuyLevel", active: false);
        M.m_levelPriceText = T("LevelPrice");
        M.m_level_NotEnoughXP = Obj("LevelNotEnough", active: false);
        M.m_enemyNameText = T("EnemyName");
        M.m_enemyDescriptionText = T("EnemyDescription");
        M.m_buyEnemyIconGO = Obj("BuyEnemy", active: false);
        M.m_enemyPriceText = T("EnemyPrice");
        M.m_enemy_NotEnoughXP = Obj("EnemyNotEnough", active: false);
        M.m_difficultNameText = T("DifficultName");
        M.m_difficultDescriptionText = T("DifficultDescription");

        // Previews start hidden, so one that is visible was switched on by the menu. The first
        // enemy mode has two of them, to show that whole arrays are switched.
        M.m_levels = new[]
        {
            new LevelSetup { name = "Building", m_sceneName = "Level1", m_description = "d1", m_levelShowGameobject = Obj("PreviewL1", false), m_lockByDefault = FirstLevelLocked, m_price = 300 },
            new LevelSetup { name = "Basement", m_sceneName = "Level2", m_description = "d2", m_levelShowGameobject = Obj("PreviewL2", false), m_lockByDefault = true, m_price = 500 },
        };
        M.m_enemys = new[]
        {
            new EnemySetup { name = "Alone", m_enemyModeId = 0, m_description = "e0", m_enemyShowGameobject = new[] { Obj("PreviewE0a", false), Obj("PreviewE0b", false) }, m_lockByDefault = FirstEnemyLocked, m_price = 200 },
            new EnemySetup { name = "Hunted", m_enemyModeId = 1, m_description = "e1", m_enemyShowGameobject = new[] { Obj("PreviewE1", false) }, m_lockByDefault = true, m_price = 1000 },
        };
        M.m_difficults = new[]
        {
            new DifficultSetup { name = "Easy", m_difficultId = 0, m_description = "x0" },
            new DifficultSetup { name = "Normal", m_difficultId = 1, m_description = "x1" },
            new DifficultSetup { name = "Hard", m_difficultId = 2, m_description = "x2" },
        };
        // Must come last: the menu reads its references during opening.
        E.Scenes.Open(S);
        return this;
    }

    /// <summary>
    /// A misspelt name is not reported here but fails with a null reference at the caller.
    /// </summary>
    public SceneObject O(string name) => S.FindObject("Menu/" + name)!;
    /// <summary>
    /// Reads the object's own flag, whatever the state of its parents.
    /// </summary>
    public bool Shown(string name) => O(name).ActiveSelf;
    public string Text(string name) => O(name).GetComponent<Text>()!.text;
    public Preferences P => E.Prefs;

    /// <summary>Every stored key and value, to compare before and after an operation.</summary>
    public Dictionary<string, PrefValue> Stored() => new(E.Prefs.Values);
}
