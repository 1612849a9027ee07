using System.Collections;
using Darkroom.Platform;

namespace Darkroom.Game;

// The opening story, typed a character at a time, and the one-line hints of play.
public sealed partial class GameControll
{
    private TaskHandle? _tipTask;

    /// <summary>Types the next character of the story when the typing delay allows it.</summary>
    public void Cutscene()
    {
        if (m_cutsceneEnded || m_cantPrint) return;
        if (m_charID >= m_cutsceneText.Length)
        {
            // Nothing (left) to type: the panel waits for its skip control.
            m_cutsceneEnded = true;
            return;
        }

        char c = m_cutsceneText[m_charID];
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.text += c;
        var source = player?.AS;
        if (char.IsWhiteSpace(c)) source?.PlayOneShot(m_printSpaceSound);
        else if (m_printSound.Length > 0) source?.PlayOneShot(m_printSound[GameRandom.Shared.Range(0, m_printSound.Length)]);

        m_charID++;
        m_cantPrint = true;
        if (m_charID >= m_charCount)
        {
            m_cutsceneEnded = true;
            return;
        }

        if (m_mobileTouchInput)
        {
            for (int i = 0; i < Input.TouchCount; i++)
                if (Input.GetTouch(i).Phase == TouchPhase.Began) StartTask(WaitCharPrintTime(0f));
            StartTask(WaitCharPrintTime(m_printSpeed));
        }
        else StartTask(WaitCharPrintTime(Input.GetButton(Bindings.Interact) ? 0f : m_printSpeed));
    }

    /// <summary>The typing delay; every delay lets the next character through when it ends.</summary>
    public IEnumerator WaitCharPrintTime(float speed)
    {
        yield return Wait.Seconds(speed);
        m_cantPrint = false;
    }

    /// <summary>Shows the whole story at once; a second later the level fades in and play begins.</summary>
    public void SkipCutscene()
    {
        StopAllTasks();
        m_cutsceneEnded = true;
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.text = m_cutsceneText;
        StartTask(WaitCutscene());
    }

    public IEnumerator WaitCutscene()
    {
        yield return Wait.Seconds(1f);
        fadeScreen?.Play(fadeOutAnimName);
        m_cutscenePanel?.SetActive(false);
        if (player != null) player.locked = false;
        foreach (var e in enemy) e.Object.SetActive(true);
    }

    /// <summary>
    /// Shows a hint for <see cref="m_TipShowTime"/>: 0 item needed, 1 door jammed, 3 pictures
    /// missing, 4 item used, 5 no power, 6 item taken. Other codes leave the hint line alone.
    /// </summary>
    public void ShowTip(int itemId, int type)
    {
        string text;
        switch (type)
        {
            case 0: text = "You need a " + ItemName(itemId); break;
            case 1: text = "Door is jamned!"; break;
            case 3: text = "I need to find all pictures before leave this place!"; break;
            case 4: text = "Used a " + ItemName(itemId); break;
            case 5: text = "No Power!"; break;
            case 6: text = "You take a " + ItemName(itemId); break;
            default: return;
        }
        StopTask(_tipTask);
        if (m_TipText != null)
        {
            m_TipText.Object.SetActive(true);
            m_TipText.text = text;
        }
        // Hidden again after its time, by a wait that makes no garbage.
        _tipTask = StartTask(m_TipShowTime, _tipEnds ??= TipEnds);
    }

    private Action? _tipEnds;

    private void TipEnds()
    {
        if (m_TipText != null)
        {
            m_TipText.text = "";
            m_TipText.Object.SetActive(false);
        }
    }

    /// <summary>The name of the item database's record at the position given by the id.</summary>
    private string ItemName(int itemId)
    {
        var items = inventory?.m_itemsDatabase?.Items;
        return items != null && itemId >= 0 && itemId < items.Count ? items[itemId].name : "";
    }
}
