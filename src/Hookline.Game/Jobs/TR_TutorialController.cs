/*
 * Runs a linear walk through child pages, each with its own CanvasGroup, inside a panel that has
 * one too. Start hides everything, restyles the labels and, if the save still asks for the
 * tutorial, wires the buttons and calls Next for the first page. Each later Next goes through
 * Switch and TurnOn, so one page leaves before the following one appears. EndTutorial saves the
 * completion, then closes the last page, the panel and finally calls Finish, chained through the
 * completion callbacks of Fade.
 */
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Game.Jobs;

/// <summary>
/// The first-run tutorial: full-screen pages (the direct children, in order) shown one at a time,
/// each with one button. The last page's button ends the tutorial for good and starts the game.
/// </summary>
public class TR_TutorialController : Component
{
    public bool UseFade = true;
    /// <summary>
    /// Passed to the alpha tween as its length, so a larger value fades more slowly; a negative one
    /// is clamped to 0 in Fade.
    /// </summary>
    public float FadeSpeed = 0.5f;
    public bool ChangeFont = true;
    public Font? FontToUse;
    public bool ChangeFontSize = true;
    public float FontSize = 36f;
    public bool ChangeFontStyle = true;
    public FontStyle fontStyle;

    public Transform? Self;
    public int ChildCount;
    public CanvasGroup? SelfPanel;
    public List<Transform> Childs = [];

    /// <summary>Pages advanced to so far.</summary>
    public int currentTutorial;

    /// <summary>
    /// Set by the first EndTutorial and not reset, so later clicks neither advance a page nor start
    /// the game twice.
    /// </summary>
    private bool _ending;

    /// <summary>
    /// Looked up at each use and called with ?., so with no game controller the tutorial still
    /// closes, but no game is started.
    /// </summary>
    private static TR_GameController? Director => TR_GameController.Instance;

    protected override void Start()
    {
        Self = Transform;
        ChildCount = Self.ChildCount;
        SelfPanel = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        SetGroup(SelfPanel, 0f, false);

        Childs = [.. Self.Children];
        foreach (var page in Childs)
        {
            var group = Group(page);
            page.GameObject.SetActive(false);
            SetGroup(group, 0f, false);
        }

        // Inactive children must be included because the loop above has just switched the pages
        // off.
        foreach (var label in GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (ChangeFont && FontToUse is not null)
            {
                label.Font = FontToUse;
            }

            if (ChangeFontSize)
            {
                label.FontSize = FontSize;
            }

            if (ChangeFontStyle)
            {
                label.FontStyle = fontStyle;
            }
        }

        // No save record yet counts as a first run.
        if (SaveData.Instance?.Tutorial ?? true)
        {
            if (ChildCount == 0)
            {
                Log.Error("The tutorial has no pages; the game starts without it.");
                EndTutorial();
                return;
            }

            Director?.PrintMessage("Tutorials Started! ", GetType());
            GameObject.SetActive(true);
            Show(SelfPanel);
            WireButtons();
            Next();
        }
        else
        {
            Director?.PrintMessage("Tutorials Already Completed! ", GetType());
            GameObject.SetActive(false);
        }
    }

    /// <summary>Moves to the next page; bound to every page's button but the last.</summary>
    public void Next()
    {
        // currentTutorial is the index of the page to show next, so the visible page is at
        // currentTutorial - 1. With 3 pages it runs 0, 1, 2, 3, and a call at 3 does nothing.
        if (_ending || currentTutorial >= ChildCount)
        {
            return;
        }

        TR_SFXController.Instance?.PlayButtonClickSound(1f);
        if (currentTutorial == 0)
        {
            TurnOn(null, Childs[0]);
        }
        else
        {
            Switch(Childs[currentTutorial - 1], Childs[currentTutorial]);
        }

        currentTutorial++;
    }

    /// <summary>Closes the tutorial for good and starts the game; bound to the last page's button.</summary>
    public void EndTutorial()
    {
        if (_ending)
        {
            return;
        }

        _ending = true;
        TR_SFXController.Instance?.PlayButtonClickSound(1f);

        // Cleared and saved before the closing fades, so leaving now does not repeat the tutorial.
        if (SaveData.Instance is { } save)
        {
            save.Tutorial = false;
            BRX_SaveSystem.SaveProgress();
        }

        // With no pages there is nothing to fade, so the panel closes directly.
        var last = Childs.Count > 0 ? Childs[^1] : null;
        if (last is null)
        {
            ClosePanel();
            return;
        }

        var group = Group(last);
        SetInput(group, false);
        Fade(group, 0f, () =>
        {
            last.GameObject.SetActive(false);
            ClosePanel();
        });
    }

    private void ClosePanel()
    {
        // A destroyed panel cannot fade, so Finish runs at once and the game still starts.
        if (!SelfPanel.IsAlive())
        {
            Finish();
            return;
        }

        SetInput(SelfPanel, false);
        Fade(SelfPanel, 0f, Finish);
    }

    private void Finish()
    {
        Director?.PrintMessage("Tutorials Completed! ", GetType());
        Director?.StartGame();
        GameObject.SetActive(false);
    }

    private void WireButtons()
    {
        Button? lastButton = null;
        foreach (var page in Childs)
        {
            var button = page.GameObject.GetComponentInChildren<Button>(includeInactive: true);
            if (button is null)
            {
                Log.Error($"Tutorial page {page.GameObject.Name} has no button; it cannot be left.");
                continue;
            }

            button.OnClick.AddListener(Next);
            // Stays null unless the final page itself has a button, so an earlier page's button is
            // not bound to EndTutorial.
            lastButton = page == Childs[^1] ? button : lastButton;
        }

        if (lastButton is not null)
        {
            // Drops the Next listener added in the loop, so the last button only ends the
            // tutorial.
            lastButton.OnClick.RemoveAllListeners();
            lastButton.OnClick.AddListener(EndTutorial);
        }
    }

    private void Switch(Transform from, Transform to)
    {
        var leaving = Group(from);
        // Input goes off before the fade, so a second click on the leaving page cannot skip a
        // page.
        SetInput(leaving, false);
        if (UseFade)
        {
            Fade(leaving, 0f, () => TurnOn(from, to));
        }
        else
        {
            leaving.Alpha = 0f;
            TurnOn(from, to);
        }
    }

    private void TurnOn(Transform? from, Transform to)
    {
        if (from is not null && from.GameObject.IsAlive())
        {
            from.GameObject.SetActive(false);
        }

        if (!to.GameObject.IsAlive())
        {
            return;
        }

        to.GameObject.SetActive(true);
        Show(Group(to));
    }

    private void Show(CanvasGroup group)
    {
        SetInput(group, true);
        if (UseFade)
        {
            Fade(group, 1f, null);
        }
        else
        {
            group.Alpha = 1f;
        }
    }

    /// <summary>
    /// Kills the group's running tween first, so two fades do not compete for its alpha. Without
    /// UseFade, done runs before this method returns; otherwise it runs when the tween completes.
    /// </summary>
    private void Fade(CanvasGroup group, float to, Action? done)
    {
        Tweens.Kill(group);
        if (!UseFade)
        {
            group.Alpha = to;
            done?.Invoke();
            return;
        }

        var tween = group.TweenAlpha(to, Math.Max(0f, FadeSpeed));
        if (done is not null)
        {
            tween.OnComplete(done);
        }
    }

    private static CanvasGroup Group(Transform page) =>
        page.GameObject.GetComponent<CanvasGroup>() ?? page.GameObject.AddComponent<CanvasGroup>();

    private static void SetGroup(CanvasGroup group, float alpha, bool input)
    {
        group.Alpha = alpha;
        SetInput(group, input);
    }

    private static void SetInput(CanvasGroup group, bool on)
    {
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}
