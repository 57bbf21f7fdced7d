/*
 * Drives the tutorial's page controller through whole visits and checks what a player would see,
 * hear and find saved. The constructor prepares the screen, the game manager, a sound counter and
 * the director; Build then makes a canvas whose root holds one child per page and puts the
 * controller on that root. The tests advance time with the Step helpers, click through UiPointer,
 * and read page activity, CanvasGroup alpha, sound counts and log lines. The save flag must be set
 * before Build when a test plays a later visit.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Jobs;

public class TutorialTests : EngineTestBase
{
    private readonly CountingSounds _sounds;

    public TutorialTests()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        // Has to exist before Build, because opening the tutorial already plays a click that the
        // tests count.
        _sounds = new GameObject("Sounds").AddComponent<CountingSounds>();
        new GameObject("Director").AddComponent<TR_GameController>();
    }

    private static SaveData Save => SaveData.Instance!;

    [Fact]
    public void Three_pages_click_four_times_from_opening_to_closing_and_the_game_starts_once()
    {
        var tutorial = Build(3);
        Step();
        Assert.Equal(1, _sounds.Count("ButtonClick"));
        Assert.Equal(3, tutorial.ChildCount);
        Assert.True(tutorial.Childs[0].GameObject.ActiveSelf);
        Assert.False(tutorial.Childs[1].GameObject.ActiveSelf);

        for (var page = 0; page < 3; page++)
        {
            var group = Group(tutorial.Childs[page]);
            // A page is clicked only once fully faded in. The second click hits a page already on
            // its way out and must add neither a sound nor a start: one opening sound plus three
            // pages gives 4.
            StepUntil(() => group.Alpha >= 1f, "page " + (page + 1) + " to appear");
            UiPointer.Click(Host, Button(tutorial.Childs[page]));
            UiPointer.Click(Host, Button(tutorial.Childs[page]));
        }

        StepSeconds(1.2f);
        Assert.Equal(4, _sounds.Count("ButtonClick"));
        Assert.Equal(1, Starts);
        Assert.False(tutorial.GameObject.ActiveSelf);
        Assert.False(Save.Tutorial);
        // Reads the file as well as the property, so a flag changed only in memory fails. The text
        // match includes the single space after the colon.
        Assert.Contains("\"Tutorial\": false", File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_faded_page_change_takes_a_second_and_the_next_page_waits_until_it_begins_to_appear()
    {
        var tutorial = Build(2);
        StepSeconds(0.6f);
        UiPointer.Click(Host, Button(tutorial.Childs[0]));
        var first = Group(tutorial.Childs[0]);
        var second = Group(tutorial.Childs[1]);
        // Checked before any further step, so the click itself must lock the page.
        Assert.False(first.Interactable);
        // Counted from the click, the first page still shows at 0.4 s, the second has taken over
        // but is not opaque at 0.55 s, and it is opaque at 1.05 s. The change of page therefore
        // falls between the first two.
        StepSeconds(0.4f);
        Assert.True(first.Alpha > 0f);
        Assert.False(tutorial.Childs[1].GameObject.ActiveSelf);
        StepSeconds(0.15f);
        Assert.False(tutorial.Childs[0].GameObject.ActiveSelf);
        Assert.True(tutorial.Childs[1].GameObject.ActiveSelf);
        Assert.True(second.Interactable);
        Assert.True(second.Alpha < 1f);
        StepSeconds(0.5f);
        Assert.Equal(1f, second.Alpha);
    }

    [Fact]
    public void Without_fades_pages_switch_at_once()
    {
        var tutorial = Build(2, useFade: false);
        Step();
        Assert.Equal(1f, Group(tutorial.Childs[0]).Alpha);
        UiPointer.Click(Host, Button(tutorial.Childs[0]));
        // No step runs after the clicks in this test, so switching, closing and starting must all
        // happen inside the click.
        Assert.False(tutorial.Childs[0].GameObject.ActiveSelf);
        Assert.Equal(1f, Group(tutorial.Childs[1]).Alpha);
        UiPointer.Click(Host, Button(tutorial.Childs[1]));
        Assert.Equal(1, Starts);
        Assert.False(tutorial.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_single_page_closes_the_tutorial_with_its_button()
    {
        var tutorial = Build(1);
        StepSeconds(0.6f);
        UiPointer.Click(Host, Button(tutorial.Childs[0]));
        StepSeconds(1.2f);
        Assert.Equal(1, Starts);
        // One sound for opening and one for the button.
        Assert.Equal(2, _sounds.Count("ButtonClick"));
    }

    [Fact]
    public void A_later_visit_shows_no_tutorial_and_makes_no_sound()
    {
        Save.Tutorial = false;
        var tutorial = Build(3);
        Step(3);
        Assert.False(tutorial.GameObject.ActiveSelf);
        Assert.Empty(_sounds.Played);
        Assert.True(Log.Contains("Tutorials Already Completed! "));
        Assert.False(Log.Contains("Tutorials Started! "));
    }

    [Fact]
    public void Every_text_takes_the_chosen_size_and_style_hidden_pages_included()
    {
        var tutorial = Build(2, configure: t =>
        {
            t.FontSize = 52f;
            t.fontStyle = FontStyle.Bold;
        });
        Step();
        // Build makes the page texts at size 40, so 52 can only come from the controller. The
        // second page is still hidden, hence the inactive search.
        Assert.All(tutorial.GetComponentsInChildren<Text>(includeInactive: true), t => Assert.Equal((52f, FontStyle.Bold), (t.FontSize, t.FontStyle)));
    }

    private static TR_TutorialController Build(int pages, bool useFade = true, Action<TR_TutorialController>? configure = null)
    {
        var canvas = UIFactory.CreateCanvas();
        // Holds Awake back until the scope ends, so the controller wakes with its pages, UseFade
        // and the caller's settings in place.
        using (EngineCore.DeferAwake())
        {
            var root = UIFactory.CreateRect("Tutorial", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
            // Pages are the root's only children and are made in order, so Childs[0] is "Page1";
            // another child would shift the tests' indexes.
            for (var p = 0; p < pages; p++)
            {
                var page = UIFactory.CreateRect("Page" + (p + 1), root.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
                UIFactory.CreateText("Text", page.Transform, "Page " + (p + 1), 40f, Color.White);
                UIFactory.CreateButton("Next", page.Transform, "NEXT", new Vector2(0.5f, 0f), new Vector2(300f, 100f), new Vector2(0f, 100f));
            }

            var tutorial = root.GameObject.AddComponent<TR_TutorialController>();
            tutorial.UseFade = useFade;
            configure?.Invoke(tutorial);
            return tutorial;
        }
    }

    private static CanvasGroup Group(Transform page) => page.GameObject.GetComponent<CanvasGroup>()!;

    private static Button Button(Transform page) => page.GameObject.GetComponentInChildren<Button>(includeInactive: true)!;

    /// <summary>How often the director was told to start the game.</summary>
    private static int Starts => Log.Entries.Count(e => e.Text.Contains("Game Started", StringComparison.Ordinal));
}
