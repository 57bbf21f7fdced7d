using System.Globalization;
using Hookline.Content.Players;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Content.UI;

/// <summary>
/// A row of truck selection that browses the paints (or light bars) on the shown trucks: the
/// factory look first, then each cosmetic; an owned one is worn with "Use", one not owned is bought
/// with coins through the store and worn once the purchase goes through.
/// </summary>
public sealed class TruckLooksPicker : Component
{
    public const string FactoryName = "Factory";
    public const string UseText = "Use";
    public const string WornText = "In use";

    public TruckCosmetics.Kind Kind;
    public Text? NameText;
    public Button? Previous;
    public Button? Next;
    public Button? Action;
    public Text? ActionText;

    /// <summary>The screen's coin balance, which the store's purchase does not know of.</summary>
    public Text? Coins;

    /// <summary>The showroom's truck pictures and the trucks they show, repainted as the player browses.</summary>
    public List<(RectTransform Art, TowTruck Truck)> Showroom = [];

    private int _index = -1;
    private TruckCosmetic? _buying;
    private (int Index, bool Owned, bool Worn)? _drawn;

    private IReadOnlyList<TruckCosmetic> Looks => TruckCosmetics.Of(Kind);

    /// <summary>The look browsed to; none for the factory one.</summary>
    public TruckCosmetic? Shown => _index >= 0 && _index < Looks.Count ? Looks[_index] : null;

    protected override void Start()
    {
        var worn = TruckCosmetics.Worn(Kind);
        _index = worn is null ? -1 : Looks.ToList().IndexOf(worn);
        Previous?.OnClick.AddListener(() => Browse(-1));
        Next?.OnClick.AddListener(() => Browse(1));
        Action?.OnClick.AddListener(Act);
    }

    /// <summary>Steps through the factory look and the cosmetics, wrapping round.</summary>
    public void Browse(int step)
    {
        BRX_SFXController.Instance?.PlaySingleSFX(SoundType.ButtonPressed);
        var count = Looks.Count + 1;
        _index = ((((_index + 1 + step) % count) + count) % count) - 1;
    }

    private void Act()
    {
        var look = Shown;
        if (look is null || TruckCosmetics.Owned(look))
        {
            BRX_SFXController.Instance?.PlaySingleSFX(SoundType.ButtonPressed);
            TruckCosmetics.Wear(Kind, look);
            return;
        }

        var store = BRX_StoreManager.Instance;
        var id = store?.IndexOf(look.Identifier) ?? -1;
        if (store is null || id < 0)
        {
            Log.Warning($"The store does not sell {look.Name}; it cannot be bought here.");
            return;
        }

        _buying = look;
        store.QueuePurchaseVirtualItem(id);
    }

    protected override void Update()
    {
        // A purchase confirmed in the store's prompt: the truck wears what was just bought.
        if (_buying is { } bought && TruckCosmetics.Owned(bought))
        {
            _buying = null;
            TruckCosmetics.Wear(Kind, bought);
            if (Coins.IsAlive() && SaveData.Instance is { } save)
            {
                Coins.Content = save.Coins.ToString(CultureInfo.InvariantCulture);
            }
        }

        var look = Shown;
        var state = (_index, look is null || TruckCosmetics.Owned(look), TruckCosmetics.Worn(Kind) == look);
        if (_drawn == state)
        {
            return;
        }

        _drawn = state;
        if (NameText.IsAlive())
        {
            NameText.Content = look?.Name ?? FactoryName;
        }

        if (ActionText.IsAlive())
        {
            ActionText.Content = state.Item3 ? WornText : state.Item2 ? UseText : look!.Price.ToString(CultureInfo.InvariantCulture) + " coins";
        }

        if (Action.IsAlive())
        {
            Action.Interactable = !state.Item3;
        }

        foreach (var (art, truck) in Showroom)
        {
            Repaint(art, truck, look);
        }
    }

    private void Repaint(RectTransform art, TowTruck truck, TruckCosmetic? look)
    {
        if (!art.IsAlive())
        {
            return;
        }

        string[] parts = Kind == TruckCosmetics.Kind.Paint ? ["Bed", "Cab"] : ["Beacon"];
        var colour = look?.Colour ?? (Kind == TruckCosmetics.Kind.Paint ? truck.Body : TruckCosmetics.FactoryBeacon);
        foreach (var part in parts)
        {
            if (art.Transform.Find(part)?.GameObject.GetComponent<Image>() is { } image)
            {
                image.Color = colour;
            }
        }
    }
}
