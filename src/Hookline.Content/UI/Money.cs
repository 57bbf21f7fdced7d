using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.UI;

/// <summary>
/// How the two balances look everywhere: cash with a green "$" before the amount, coins with the
/// gold coin. The store and truck selection show both side by side.
/// </summary>
public static class Money
{
    public const string CashSign = "$";

    public static readonly Color CashColour = MenuStyle.Success;

    /// <summary>A chip with "$" and the cash amount; returns the amount's label.</summary>
    public static Text CashChip(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color panel, float fontSize = 44f)
    {
        var chip = MenuStyle.Box(name, parent, anchor, size, position, panel);
        MenuStyle.Label("Cash Sign", chip.Transform, CashSign, fontSize, MenuStyle.Left, new Vector2(size.Y * 0.75f, size.Y), new Vector2(size.Y * 0.15f, 0f), CashColour, style: FontStyle.Bold);
        return MenuStyle.Label(name + " Amount", chip.Transform, "0", fontSize, MenuStyle.Left, new Vector2(size.X - size.Y, size.Y), new Vector2(size.Y * 0.85f, 0f), alignment: TextAnchor.MiddleLeft, style: FontStyle.Bold);
    }

    /// <summary>A chip with the coin and the coin amount; returns the amount's label.</summary>
    public static Text CoinsChip(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color panel, float fontSize = 44f)
    {
        var chip = MenuStyle.Box(name, parent, anchor, size, position, panel);
        Coin("Coin", chip.Transform, MenuStyle.Left, size.Y * 0.62f, new Vector2(size.Y * 0.19f, 0f));
        return MenuStyle.Label(name + " Amount", chip.Transform, "0", fontSize, MenuStyle.Left, new Vector2(size.X - size.Y, size.Y), new Vector2(size.Y * 0.95f, 0f), alignment: TextAnchor.MiddleLeft, style: FontStyle.Bold);
    }

    /// <summary>The coin icon.</summary>
    public static Image Coin(string name, Transform parent, Vector2 anchor, float size, Vector2 position)
    {
        var coin = MenuStyle.Box(name, parent, anchor, new Vector2(size, size), position, Color.White);
        coin.Sprite = ContentSprites.Coin;
        coin.RaycastTarget = false;
        return coin;
    }

    /// <summary>A cash amount as the screens write it: "$150".</summary>
    public static string Cash(string amount) => CashSign + amount;
}
