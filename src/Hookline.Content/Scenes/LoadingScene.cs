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

        TruckArt.Build("Truck", root, TowTrucks.All[0], MenuStyle.Center, new Vector2(0f, 120f), 0.7f);
        MenuStyle.Label("Title", root, "Loading...", 64f, MenuStyle.Center, new Vector2(900f, 90f), new Vector2(0f, -90f), MenuStyle.Accent, style: FontStyle.Bold);
#pragma warning disable CA5394 // Which tip shows needs no cryptographic randomness.
        var tip = Tips[Random.Shared.Next(Tips.Count)];
#pragma warning restore CA5394
        // The menus' banner is still up while this screen shows: the tip sits above its strip.
        MenuStyle.Label("Tip", root, "Tip: " + tip, 34f, MenuStyle.Bottom, new Vector2(1000f, 80f), new Vector2(0f, MenuStyle.BannerClearance + 10f), MenuStyle.TextDim);

        var bar = MenuStyle.Rect("LoadingBar", root, MenuStyle.Center, new Vector2(900f, 50f), new Vector2(0f, -190f));
        loading.LoadingBar = bar.GameObject;
        loading.LoadingBarFill = MenuStyle.Bar("Track", bar.Transform, MenuStyle.Center, new Vector2(900f, 50f), Vector2.Zero, MenuStyle.Accent);

        var icon = MenuStyle.Box("LoadingIcon", root, MenuStyle.Center, new Vector2(120f, 120f), new Vector2(0f, -200f), MenuStyle.Accent);
        icon.Sprite = ContentSprites.Ring;
        icon.Type = ImageType.Filled;
        icon.FillMethod = FillMethod.Radial360;
        icon.FillAmount = 0.75f;
        icon.GameObject.AddComponent<Spinner>();
        loading.LoadingIcon = icon.GameObject;
    }
}
