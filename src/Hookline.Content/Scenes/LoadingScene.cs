using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Content.Startup;
using Hookline.Content.Players;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Startup;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>The loading screen: a bar (or a turning ring) under a truck and a driving tip.</summary>
public static class LoadingScene
{
    public const string Name = nameof(SceneId.LoadingScreen);
    public const float DelayTime = 2f;

    public static IReadOnlyList<string> Tips => PlayTips.Loading;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        ProcessKit.Ensure();
        FrameworkAudio.SceneListener();
        var canvas = MenuStyle.Screen("Loading", MenuStyle.BackdropColor);
        var root = canvas.Transform;
        var loading = new GameObject("LoadingScreen").AddComponent<BRX_LoadingScreen>();
        loading.DelayTime = DelayTime;
        loading.LoadingType = LoadingTypes.Bar;

        // The house native ad may show beside this screen: on a wide screen its card takes the right
        // column (from 1370 of 1920), on an upright one the lower part above the banner; the truck,
        // the title and the bar stay clear of it.
        var layout = canvas.GameObject.AddComponent<OrientationLayout>();
        var truck = TruckArt.Build("Truck", root, TowTrucks.All[0], MenuStyle.Center, new Vector2(0f, 120f), 0.7f);
        layout.Add(truck, Placement.At(MenuStyle.Center, truck.SizeDelta, new Vector2(0f, 120f)), Placement.At(MenuStyle.Center, truck.SizeDelta, new Vector2(0f, 560f)));
        var title = MenuStyle.Label("Title", root, "Loading...", 64f, MenuStyle.Center, new Vector2(740f, 90f), new Vector2(0f, -90f), MenuStyle.Accent, style: FontStyle.Bold);
        layout.Add(title.RectTransform, Placement.At(MenuStyle.Center, new Vector2(740f, 90f), new Vector2(0f, -90f)), Placement.At(MenuStyle.Center, new Vector2(740f, 90f), new Vector2(0f, 350f)));
#pragma warning disable CA5394 // Which tip shows needs no cryptographic randomness.
        var tip = Tips[Random.Shared.Next(Tips.Count)];
#pragma warning restore CA5394
        // The menus' banner is still up while this screen shows: the tip sits above its strip.
        var tipText = MenuStyle.Label("Tip", root, "Tip: " + tip, 34f, MenuStyle.Bottom, new Vector2(1000f, 80f), new Vector2(0f, MenuStyle.BannerClearance + 10f), MenuStyle.TextDim);
        tipText.Wrap = true;
        PromptText.On(tipText, "Tip: " + tip);

        var barSize = new Vector2(740f, 50f);
        var bar = MenuStyle.Rect("LoadingBar", root, MenuStyle.Center, barSize, new Vector2(0f, -190f));
        layout.Add(bar, Placement.At(MenuStyle.Center, barSize, new Vector2(0f, -190f)), Placement.At(MenuStyle.Center, barSize, new Vector2(0f, 240f)));
        loading.LoadingBar = bar.GameObject;
        loading.LoadingBarFill = MenuStyle.Bar("Track", bar.Transform, MenuStyle.Center, barSize, Vector2.Zero, MenuStyle.Accent);

        var icon = MenuStyle.Box("LoadingIcon", root, MenuStyle.Center, new Vector2(120f, 120f), new Vector2(0f, -200f), MenuStyle.Accent);
        layout.Add(icon.RectTransform, Placement.At(MenuStyle.Center, new Vector2(120f, 120f), new Vector2(0f, -200f)), Placement.At(MenuStyle.Center, new Vector2(120f, 120f), new Vector2(0f, 230f)));
        icon.Sprite = ContentSprites.Ring;
        icon.Type = ImageType.Filled;
        icon.FillMethod = FillMethod.Radial360;
        icon.FillAmount = 0.75f;
        icon.GameObject.AddComponent<Spinner>();
        loading.LoadingIcon = icon.GameObject;
    }
}
