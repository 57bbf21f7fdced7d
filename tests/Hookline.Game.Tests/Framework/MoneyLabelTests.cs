/*
 * Checks that an amount of money is marked by what stands beside it: the cash sign for cash, the
 * coin image for coins. Shown collects the active labels with a given text, and HasDollar and
 * HasCoin then look at the neighbours of such a label under the same parent. The first test does
 * this on several screens with known amounts in the save, the second on the pay shown in a job.
 */
using Hookline.Content.Framework;
using Hookline.Content.Scenes;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Game.Tests.Framework;

/// <summary>One look per currency: cash always with "$", coins always with the coin; the store and truck selection show both.</summary>
public sealed class MoneyLabelTests : ContentTestBase
{
    /// <summary>
    /// The two amounts differ so that a label can be told to be cash or coins from its text alone.
    /// </summary>
    private const int Cash = 1480;
    private const int Coins = 120;

    /// <summary>
    /// Gives the screen, then how many cash and how many coin labels it must show. "Store" is not a
    /// scene name; the test handles it separately.
    /// </summary>
    public static TheoryData<string, int, int> Screens() => new()
    {
        { MainMenuScene.Name, 1, 0 },
        { "Store", 1, 1 },
        { PlayerSelectionScene.Name, 1, 1 },
        { GamePlayScene.Name, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Cash_reads_with_a_dollar_and_coins_with_the_coin(string screen, int cashLabels, int coinLabels)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Cash = Cash;
        SaveData.Instance.Coins = Coins;
        SaveData.Instance.Tutorial = false;
        // Null searches all active labels. For the store the search is limited to its panel, so
        // labels outside it are not counted.
        Transform? within = null;
        if (screen == "Store")
        {
            var store = StoreContent.Create();
            store.Initialize();
            store.OpenStore(false);
            Step(2);
            within = store.StorePanel!.Transform;
        }
        else
        {
            SceneManager.LoadScene(screen);
            StepSeconds(1f);
            // Brings the cash label up to date where a level controller exists; on the menu
            // screens without one the call is skipped.
            GameManager.Instance.GameController?.UpdateCash();
            Step(2);
        }

        // Cash is looked up by the text that GetCash returns, coins by the plain number "120".
        var cash = Shown(SaveData.Instance.GetCash(), within);
        var coins = Shown(Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), within);
        // The counts also protect the checks below, which would pass on an empty list.
        Assert.Equal((cashLabels, coinLabels), (cash.Count, coins.Count));
        Assert.All(cash, c => Assert.True(HasDollar(c) && !HasCoin(c), $"{c.Name} is cash: \"$\" beside it, no coin"));
        Assert.All(coins, c => Assert.True(HasCoin(c) && !HasDollar(c), $"{c.Name} is coins: the coin beside it, no \"$\""));
    }

    [Fact]
    public void The_job_offer_and_the_result_screen_show_the_pay_as_cash()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        SceneManager.LoadScene(GamePlayScene.Name);
        // The pay label is read only once the hand with the offer is active.
        StepUntil(() => Hookline.Game.Jobs.TR_GameController.Instance?.Hand?.GameObject.ActiveInHierarchy == true, "the offer", 60 * 8);
        var director = Hookline.Game.Jobs.TR_GameController.Instance!;
        Assert.True(HasDollar(director.RewardText!));

        var level = GameManager.Instance.GameController!;
        // Slots in RewardsText may be null and are left out.
        Assert.All(level.Interface.RewardsText.Where(t => t is not null), t => Assert.True(HasDollar(t!) && !HasCoin(t!), t!.Name));
    }

    /// <summary>Active labels reading exactly <paramref name="content"/>.</summary>
    private static List<Text> Shown(string content, Transform? within = null) =>
        [.. EngineObject.FindObjectsOfType<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Content == content && (within is null || t.Transform.IsChildOf(within)))];

    /// <summary>
    /// The sign has to be a direct child of the label's own parent; one placed deeper or higher is
    /// not found. The label must have a parent.
    /// </summary>
    private static bool HasDollar(Component label) =>
        label.Transform.Parent!.Children.Any(c => c.GameObject.GetComponent<Text>() is { Content: Money.CashSign });

    /// <summary>
    /// Recognises the coin by its sprite's name, so renaming the "Coin" sprite makes this false
    /// everywhere.
    /// </summary>
    private static bool HasCoin(Component label) =>
        label.Transform.Parent!.Children.Any(c => c.GameObject.GetComponent<Image>() is { Sprite.Name: "Coin" });
}
