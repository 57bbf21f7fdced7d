using System.Numerics;
using Hookline.Content.Framework;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Content.UI;

/// <summary>
/// The store items on the pause screen: how many of each the player has, and a button that uses
/// one, pressable only while the item can do something in the running job.
/// </summary>
public sealed class ItemShelf : Component
{
    public const string PanelName = "ItemsPanel";

    private static readonly Vector2 PanelSize = new(440f, 490f);
    private static readonly Vector2 RowSize = new(400f, 90f);

    public readonly List<Row> Rows = [];

    /// <summary>What the last use did.</summary>
    public Text? Status;

    /// <summary>One item's row: its counter and its use button.</summary>
    public sealed record Row(string Identifier, Text Count, Button Use);

    /// <summary>
    /// The shelf beside the pause box: to its right on a wide screen, under it on an upright one,
    /// clear of the banner strip at the bottom either way.
    /// </summary>
    public static ItemShelf Build(Transform pauseScreen, Vector2 pauseBoxSize)
    {
        var panel = Hud.Panel(PanelName, pauseScreen, Hud.Center, PanelSize, Vector2.Zero, GamePlayHud.Dialog);
        var layout = pauseScreen.GameObject.GetComponent<OrientationLayout>() ?? pauseScreen.GameObject.AddComponent<OrientationLayout>();
        var beside = new Vector2((pauseBoxSize.X + PanelSize.X) * 0.5f + 30f, 0f);
        var under = new Vector2(0f, -((pauseBoxSize.Y + PanelSize.Y) * 0.5f) - 16f);
        layout.Add(panel.RectTransform, Placement.At(Hud.Center, PanelSize, beside), Placement.At(Hud.Center, PanelSize, under));

        var shelf = panel.GameObject.AddComponent<ItemShelf>();
        Hud.Label("Items Title", panel.Transform, "ITEMS", 32f, new Vector2(0.5f, 1f), new Vector2(400f, 44f), new Vector2(0f, -10f), GamePlayHud.Orange);
        shelf.Status = Hud.Label("Items Status", panel.Transform, string.Empty, 22f, new Vector2(0.5f, 0f), new Vector2(400f, 32f), new Vector2(0f, 8f), GamePlayHud.Light);
        for (var i = 0; i < StoreContent.Items.Length; i++)
        {
            var (name, id, _, _, colour) = StoreContent.Items[i];
            var row = Hud.Panel("Item Row " + (i + 1), panel.Transform, new Vector2(0.5f, 1f), RowSize, new Vector2(0f, -58f - (i * (RowSize.Y + 6f))), MenuStyle.PanelLight);
            var icon = Hud.Panel("Icon", row.Transform, new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(14f, 0f), colour);
            icon.RaycastTarget = false;
            Hud.Label("Name", row.Transform, name, 28f, new Vector2(0f, 1f), new Vector2(210f, 42f), new Vector2(82f, -6f), alignment: TextAnchor.MiddleLeft);
            var count = Hud.Label("Count", row.Transform, BRX_StoreManager.OwnedText(0), 22f, new Vector2(0f, 0f), new Vector2(210f, 36f), new Vector2(82f, 8f), GamePlayHud.Orange, TextAnchor.MiddleLeft);
            var use = Hud.Button("Use", row.Transform, "USE", new Vector2(1f, 0.5f), new Vector2(100f, 64f), new Vector2(-14f, 0f), () => shelf.UseItem(id), Hud.GoodColor);
            shelf.Rows.Add(new Row(id, count, use));
        }

        return shelf;
    }

    protected override void OnEnable()
    {
        if (Status.IsAlive())
        {
            Status.Content = string.Empty;
        }

        Refresh();
    }

    protected override void Update() => Refresh();

    public void UseItem(string identifier)
    {
        BRX_SFXController.Instance?.PlaySingleSFX(SoundType.ButtonPressed);
        if (ItemUses.Use(identifier) && Status.IsAlive())
        {
            Status.Content = ItemUses.UsedText(identifier);
        }

        Refresh();
    }

    private void Refresh()
    {
        var save = SaveData.Instance;
        foreach (var row in Rows)
        {
            var held = save?.GetItemCount(row.Identifier) ?? 0;
            var text = BRX_StoreManager.OwnedText(held);
            if (row.Count.IsAlive() && row.Count.Content != text)
            {
                row.Count.Content = text;
            }

            if (row.Use.IsAlive())
            {
                row.Use.Interactable = held > 0 && ItemUses.CanUse(row.Identifier);
            }
        }
    }
}
