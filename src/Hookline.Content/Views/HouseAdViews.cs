/*
 * Registers fourteen house-ad templates, seven for each orientation, as callbacks that build a UI
 * tree when invoked. Each builder opens a deferred-awake scope, makes a canvas through Root, adds
 * the kind's view component and stores the widgets it creates in that view's fields or its
 * Components data. The builders settle layout and starting values, and the view reaches the
 * widgets through those references. The video kinds also tie a VideoPlayer on the root to a
 * RawImage by giving both the same RenderTexture.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;

namespace Hookline.Content.Views;

/// <summary>
/// The house-ad view templates, one per kind and orientation: store-style promotions of the maker's
/// other games with the game's icon, name, star bar and number of ratings, a promo line, its picture
/// or video, a download button and, on the full-screen kinds, a close control with its countdown.
/// Each template is a canvas of its own with the kind's view component on its root.
/// </summary>
public static class HouseAdViews
{
    /// <summary>
    /// Stacking order of the kinds: a larger number is drawn on top, so the interstitials at 960
    /// cover the other ads, while the consent dialog at 1000 stays above them all.
    /// </summary>
    public const int IconOrder = 800;
    public const int BannerOrder = 810;
    public const int NativeOrder = 820;
    public const int VideoOrder = 830;
    public const int InterstitialOrder = 960;

    /// <summary>Size of the video surfaces; the sample videos are 640×360 and 480×270.</summary>
    public static readonly (int Width, int Height) VideoSurface = (640, 360);

    public static readonly Color CardColor = new(0.09f, 0.1f, 0.13f, 0.94f);
    public static readonly Color Ink = new(0.96f, 0.97f, 0.98f);
    public static readonly Color InkDim = new(0.7f, 0.73f, 0.78f);
    public static readonly Color Install = new(0.16f, 0.66f, 0.33f);
    public static readonly Color StarGold = new(1f, 0.76f, 0.15f);
    public static readonly Color StarTrack = new(0.35f, 0.37f, 0.42f);
    public static readonly Color ChipColor = new(1f, 0.8f, 0.2f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0, 1) is the top-left corner.
    /// Offsets follow the same axes: from a top anchor a negative y moves down, and from a right
    /// anchor a negative x moves inwards.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static void Register()
    {
        foreach (var orientation in new[] { Orientation.Landscape, Orientation.Portrait })
        {
            // Declared inside the loop so that each lambda captures its own value. Declared
            // outside, one variable would be shared and the landscape builders would see its last
            // value, true. The paths are worked out now, the trees only when a callback runs.
            var portrait = orientation == Orientation.Portrait;
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.IconAdName), () => BuildIcon(portrait));
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.BannerAdName), () => BuildBanner(portrait));
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.InterstitialAdName), () => BuildInterstitial(portrait, video: false));
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.InterstitialVideoAdName), () => BuildInterstitial(portrait, video: true));
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.NativeAdName), () => BuildNative(portrait, video: false));
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.NativeVideoAdName), () => BuildNative(portrait, video: true));
            Resources.Register(TallowAds.TemplatePath(orientation, TallowAds.VideoAdName), () => BuildVideo(portrait));
        }
    }

    // Icon: a card in the top-left corner ---------------------------------------------------------

    private static GameObject BuildIcon(bool portrait)
    {
        // Disposed when the method returns, so it spans each AddComponent and field assignment
        // below and the view awakes with its widgets in place. The other builders open with the
        // same scope for the same reason.
        using var _ = EngineCore.DeferAwake();
        var root = Root("House Icon Ad", IconOrder, portrait);
        var view = root.AddComponent<TallowAdsIcon>();
        var size = portrait ? new Vector2(600f, 180f) : new Vector2(560f, 190f);
        var card = Card(root.Transform, "Card", TopLeft, size, new Vector2(30f, portrait ? -150f : -30f));
        // The whole card is the button, with its own Image as the target graphic. The widgets on
        // it give up raycasts, the chips explicitly and the rest inside the helpers, so a tap on
        // any of them still reaches this button.
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        // The view's own data object, read before Awake has run, so it has to exist as soon as the
        // component is added. Assignments through w are how the view gets its widgets.
        var w = view.Components;
        w.DownloadBtn = button;
        // Leaves 15 above and below the icon. In landscape that is 190 - 30 = 160, the text starts
        // at 195 and the name gets 560 - 195 - 70 = 295. The 70 keeps it clear of the AD chip,
        // which is 52 wide and 10 in from the corner.
        var iconSize = size.Y - 30f;
        w.Icon = Raw(card.Transform, "Icon", Left, new Vector2(iconSize, iconSize), new Vector2(15f, 0f));
        var textX = iconSize + 35f;
        w.Name = Label(card.Transform, "Name", "Game", 40f, TopLeft, new Vector2(size.X - textX - 70f, 56f), new Vector2(textX, -16f), Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        (w.RateStarsFill, w.RateStarsValue) = Rating(card.Transform, TopLeft, new Vector2(textX, -84f), 30f);
        var install = Chip(card.Transform, "Install", "INSTALL", BottomRight, new Vector2(150f, 44f), new Vector2(-16f, 16f), Install, Ink, 26f);
        install.RaycastTarget = false;
        Chip(card.Transform, "Ad", "AD", TopRight, new Vector2(52f, 32f), new Vector2(-10f, -10f), ChipColor, new Color(0.1f, 0.1f, 0.1f), 20f).RaycastTarget = false;
        return root;
    }

    // Banner: a strip across the top ---------------------------------------------------------------

    private static GameObject BuildBanner(bool portrait)
    {
        using var _ = EngineCore.DeferAwake();
        var root = Root("House Banner Ad", BannerOrder, portrait);
        var view = root.AddComponent<TallowAdsBanner>();
        var height = portrait ? 170f : 140f;
        var strip = Card(root.Transform, "Strip", Top, new Vector2(portrait ? 1040f : 1280f, height), new Vector2(0f, -20f));
        var w = view.Components;
        // Leaves 12 above and below: 116 in landscape with the text starting at 146, and 146 in
        // portrait with the text starting at 176.
        var iconSize = height - 24f;
        w.Icon = Raw(strip.Transform, "Icon", Left, new Vector2(iconSize, iconSize), new Vector2(12f, 0f));
        var textX = iconSize + 30f;
        // The 330 holds the download button's 220, its inset of 80 and 30 of space. Name and promo
        // line both get the rest: 1280 - 146 - 330 = 804 in landscape, 1040 - 176 - 330 = 534 in
        // portrait.
        var textWidth = strip.RectTransform.SizeDelta.X - textX - 330f;
        w.Name = Label(strip.Transform, "Name", "Game", 38f, TopLeft, new Vector2(textWidth, 50f), new Vector2(textX, -10f), Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        w.PromoText = Label(strip.Transform, "Promo", string.Empty, 28f, TopLeft, new Vector2(textWidth, 40f), new Vector2(textX, -60f), InkDim, TextAnchor.MiddleLeft);
        (w.RateStarsFill, w.RateStarsValue) = Rating(strip.Transform, TopLeft, new Vector2(textX, -(height - 34f)), 24f);
        w.DownloadBtn = Button(strip.Transform, "Download", "INSTALL", Right, new Vector2(220f, 84f), new Vector2(-80f, 0f), Install, 34f);
        var close = Button(strip.Transform, "Close", "X", TopRight, new Vector2(48f, 48f), new Vector2(-8f, -8f), new Color(0.3f, 0.32f, 0.36f), 26f);
        // This button is wired directly and not stored in the view's data. The interstitials do
        // the reverse: they store theirs in CloseBtn and attach no listener here.
        close.OnClick.AddListener(view.CloseInterstitial);
        Chip(strip.Transform, "Ad", "AD", TopLeft, new Vector2(52f, 30f), new Vector2(4f, -4f), ChipColor, new Color(0.1f, 0.1f, 0.1f), 20f).RaycastTarget = false;
        return root;
    }

    // Interstitials: the whole screen ------------------------------------------------------------------

    private static GameObject BuildInterstitial(bool portrait, bool video)
    {
        using var _ = EngineCore.DeferAwake();
        var root = Root(video ? "House Interstitial Video Ad" : "House Interstitial Ad", InterstitialOrder, portrait);
        TallowAdData w;
        // Stays null for the still kind. The code after the early return further down relies on
        // this being set whenever video is true.
        TallowAdsInterstitialVideo? videoView = null;
        if (video)
        {
            videoView = root.AddComponent<TallowAdsInterstitialVideo>();
            w = videoView.Components;
        }
        else
        {
            w = root.AddComponent<TallowAdsInterstitial>().Components;
        }

        // The picture (or the video) fills the screen behind, darkened, as a backdrop that takes every tap.
        var backdrop = new GameObject("Backdrop", root.Transform).AddComponent<RectTransform>().Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.04f, 0.04f, 0.06f);
        // Siblings are drawn in creation order, so this lies over the solid backdrop and under the
        // frame, card and buttons created later. With its raycasts off, taps fall through to the
        // backdrop, which does take them.
        w.AdBG = new GameObject("AdBG", root.Transform).AddComponent<RawImage>();
        w.AdBG.RectTransform.Stretch();
        w.AdBG.Color = new Color(0.3f, 0.3f, 0.33f);
        w.AdBG.RaycastTarget = false;

        var imageSize = portrait ? new Vector2(1000f, 562f) : new Vector2(1240f, 698f);
        var imageY = portrait ? 300f : 110f;
        // The frame is 12 larger than the picture each way, which leaves a dark border of 6 on
        // every side.
        var frame = UIFactory.CreateImage("Frame", root.Transform, Center, imageSize + new Vector2(12f, 12f), new Vector2(0f, imageY), new Color(0f, 0f, 0f, 0.85f));
        frame.RaycastTarget = false;
        w.AdImage = Raw(frame.Transform, "AdImage", Center, imageSize, Vector2.Zero);
        RenderTexture? surface = null;
        if (video)
        {
            // One surface feeds both the framed picture and the full-screen image behind it, and
            // the player added at the end renders into it, so the two show the same video frame.
            // For the still kind both textures are left unset here.
            surface = new RenderTexture(VideoSurface.Width, VideoSurface.Height) { Name = "House Interstitial Video Surface" };
            w.AdImage.Texture = surface;
            w.AdBG.Texture = surface;
        }

        // Game, rating, promo line and the download button under the picture.
        var infoSize = portrait ? new Vector2(1000f, 560f) : new Vector2(1240f, 200f);
        // Centre of the info card, counted down from the picture's centre: half the picture, a
        // gap, then half the card. Portrait gives 300 - 281 - 30 - 280 = -291, landscape 110 - 349
        // - 24 - 100 = -363.
        var infoY = portrait ? imageY - (imageSize.Y / 2f) - 30f - (infoSize.Y / 2f) : imageY - (imageSize.Y / 2f) - 24f - (infoSize.Y / 2f);
        var info = Card(root.Transform, "Info", Center, infoSize, new Vector2(0f, infoY));
        var iconSize = portrait ? 200f : 160f;
        w.Icon = Raw(info.Transform, "Icon", TopLeft, new Vector2(iconSize, iconSize), new Vector2(20f, -20f));
        var textX = iconSize + 44f;
        // Portrait has its button below the text, so the name runs to 30 short of the edge: 1000 -
        // 244 - 30 = 726. Landscape keeps 420 free for the button at the right, 360 wide and 30
        // in, plus 30 of space: 1240 - 204 - 420 = 616.
        var textWidth = portrait ? infoSize.X - textX - 30f : infoSize.X - textX - 420f;
        w.Name = Label(info.Transform, "Name", "Game", portrait ? 56f : 50f, TopLeft, new Vector2(textWidth, 66f), new Vector2(textX, -22f), Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        (w.RateStarsFill, w.RateStarsValue) = Rating(info.Transform, TopLeft, new Vector2(textX, -98f), portrait ? 40f : 34f);
        // In portrait the promo line goes under the icon at nearly full width: the icon ends 220
        // down, the promo runs from 250 to 360 and the button starts at 560 - 40 - 130 = 390. In
        // landscape it stays in the text column, from 142 to 192 of the card's 200.
        w.PromoText = Label(info.Transform, "Promo", string.Empty, portrait ? 38f : 32f, TopLeft, new Vector2(portrait ? infoSize.X - 60f : textWidth, portrait ? 110f : 50f), new Vector2(portrait ? 30f : textX, portrait ? -250f : -142f), InkDim, TextAnchor.MiddleLeft);
        w.DownloadBtn = portrait
            ? Button(info.Transform, "Download", "DOWNLOAD", Bottom, new Vector2(700f, 130f), new Vector2(0f, 40f), Install, 54f)
            : Button(info.Transform, "Download", "DOWNLOAD", Right, new Vector2(360f, 120f), new Vector2(-30f, 0f), Install, 48f);

        Chip(root.Transform, "Ad", "AD", TopLeft, new Vector2(70f, 40f), new Vector2(30f, -30f), ChipColor, new Color(0.1f, 0.1f, 0.1f), 26f).RaycastTarget = false;

        // Close control in the top-right corner, with its ring.
        var closeSize = portrait ? 120f : 100f;
        var closeAt = new Vector2(-40f, -40f);
        // Handed to the view without a listener. The cast below needs the button's target graphic
        // to be an Image; another graphic type would throw there.
        w.CloseBtn = Button(root.Transform, "Close", "X", TopRight, new Vector2(closeSize, closeSize), closeAt, new Color(0.15f, 0.16f, 0.2f, 0.9f), closeSize * 0.42f);
        w.CloseBtn.CancelsLayer = true;
        ((Image)w.CloseBtn.TargetGraphic!).Sprite = AdArt.Disc();
        if (!video)
        {
            // The still kind shows its countdown around the close button itself, in a ring
            // reaching 9 past it on each side: 118 around 100 in landscape. The video kind puts
            // CloseFill around its timer instead, so the two part here.
            w.CloseFill = Ring(w.CloseBtn.Transform, "CloseFill", closeSize + 18f, Ink);
            return root;
        }

        // The video's countdown: seconds left inside a ring that empties as it plays.
        var view = videoView!;
        var badgeSize = closeSize;
        // Sits to the left of the close button. The offset adds that button's inset of 40, its
        // size and 30 of space: -170 in landscape, -190 in portrait.
        var badge = Label(root.Transform, "VideoTimer", string.Empty, badgeSize * 0.4f, TopRight, new Vector2(badgeSize, badgeSize), new Vector2(-(closeSize + 70f), -40f), Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Ring returns an empty ring, so the track has to be filled by hand to show as a full pale
        // circle. CloseFill is created after it and is therefore drawn on top.
        Ring(badge.Transform, "Track", badgeSize, new Color(1f, 1f, 1f, 0.25f)).FillAmount = 1f;
        w.CloseFill = Ring(badge.Transform, "CloseFill", badgeSize, Ink);
        view.VideoTimer = badge;

        // The same size as the picture and created after it, so it hides the picture while shown;
        // the replay button comes later still and lies above both. Neither is hidden here: the
        // view receives the two objects to switch them on and off.
        var loader = Panel(frame.Transform, "Loader", Center, imageSize, Vector2.Zero, new Color(0.05f, 0.05f, 0.08f, 0.92f));
        Label(loader.Transform, "Loading", "Loading video...", portrait ? 52f : 46f, Center, new Vector2(imageSize.X, 80f), Vector2.Zero, InkDim, TextAnchor.MiddleCenter, FontStyle.Bold);
        view.LoaderPanel = loader.GameObject;

        var replay = Button(frame.Transform, "Replay", string.Empty, Center, new Vector2(200f, 200f), Vector2.Zero, new Color(0f, 0f, 0f, 0.65f), 10f);
        ((Image)replay.TargetGraphic!).Sprite = AdArt.Disc();
        var play = UIFactory.CreateImage("Play", replay.Transform, Center, new Vector2(96f, 96f), new Vector2(8f, 0f), Ink);
        play.Sprite = AdArt.Play();
        play.RaycastTarget = false;
        Label(replay.Transform, "Caption", "REPLAY", 34f, Bottom, new Vector2(260f, 50f), new Vector2(0f, -60f), Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        replay.OnClick.AddListener(view.ReplayVideo);
        view.ReplayButton = replay.GameObject;

        var player = root.AddComponent<VideoPlayer>();
        // Has to be the texture that AdImage and AdBG already show, or the player would render
        // where nobody sees it. It is not null here, because the still kind has returned.
        player.TargetTexture = surface;
        return root;
    }

    // Native: a card in a screen's layout --------------------------------------------------------------

    private static GameObject BuildNative(bool portrait, bool video)
    {
        using var _ = EngineCore.DeferAwake();
        var root = Root(video ? "House Native Video Ad" : "House Native Ad", NativeOrder, portrait);
        TallowAdData w;
        TallowAdsNativeVideo? videoView = null;
        var size = portrait ? new Vector2(900f, 700f) : new Vector2(520f, 480f);
        var card = portrait
            ? Card(root.Transform, "Card", Bottom, size, new Vector2(0f, 220f))
            : Card(root.Transform, "Card", Right, size, new Vector2(-30f, 0f));
        if (video)
        {
            videoView = root.AddComponent<TallowAdsNativeVideo>();
            // The view gets the card, not the canvas root, so placing it leaves the canvas as it
            // is. The still kind does the same.
            videoView.NativeObject = card.RectTransform;
            w = videoView.Components;
        }
        else
        {
            var view = root.AddComponent<TallowAdsNative>();
            view.NativeObject = card.RectTransform;
            w = view.Components;
        }

        // Leaves 12 at each side and takes the height from 16:9, the shape of VideoSurface, so a
        // video is not distorted: 496 by 279 in landscape, 876 by 492.75 in portrait.
        var pictureSize = new Vector2(size.X - 24f, (size.X - 24f) * 9f / 16f);
        var picture = UIFactory.CreateImage("Picture", card.Transform, Top, pictureSize, new Vector2(0f, -12f), Color.Black);
        picture.RaycastTarget = false;
        w.AdImage = Raw(picture.Transform, "AdImage", Center, pictureSize, Vector2.Zero);
        var below = size.Y - pictureSize.Y - 24f;
        // The smaller of the height left under the picture, less 90, and a cap. Landscape: 480 -
        // 279 - 24 = 177, so min(87, 96) = 87. Portrait: 183.25, so min(93.25, 150) = 93.25. The
        // cap comes into play only if the card grows taller or the picture shorter.
        var iconSize = Math.Min(below - 90f, portrait ? 150f : 96f);
        w.Icon = Raw(card.Transform, "Icon", TopLeft, new Vector2(iconSize, iconSize), new Vector2(14f, -(pictureSize.Y + 24f)));
        var textX = iconSize + 30f;
        var textWidth = size.X - textX - 14f;
        w.Name = Label(card.Transform, "Name", "Game", portrait ? 46f : 34f, TopLeft, new Vector2(textWidth, portrait ? 56f : 42f), new Vector2(textX, -(pictureSize.Y + 22f)), Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        (w.RateStarsFill, w.RateStarsValue) = Rating(card.Transform, TopLeft, new Vector2(textX, -(pictureSize.Y + (portrait ? 84f : 68f))), portrait ? 34f : 24f);
        // Anchored to the bottom beside the download button. The width gives up 14 at each edge
        // and 300 or 180 for the button: 900 - 28 - 300 = 572 in portrait, 520 - 28 - 180 = 312 in
        // landscape.
        w.PromoText = Label(card.Transform, "Promo", string.Empty, portrait ? 32f : 24f, BottomLeft, new Vector2(size.X - 28f - (portrait ? 300f : 180f), portrait ? 90f : 60f), new Vector2(14f, 14f), InkDim, TextAnchor.MiddleLeft);
        w.DownloadBtn = Button(card.Transform, "Download", "INSTALL", BottomRight, portrait ? new Vector2(270f, 90f) : new Vector2(160f, 60f), new Vector2(-14f, 14f), Install, portrait ? 38f : 26f);
        Chip(card.Transform, "Ad", "AD", TopLeft, new Vector2(52f, 30f), new Vector2(20f, -20f), ChipColor, new Color(0.1f, 0.1f, 0.1f), 20f).RaycastTarget = false;
        if (videoView is null)
        {
            return root;
        }

        // Created on each call, so two ads built by this method do not draw into each other's
        // picture. The player and AdImage must both be given this one.
        var surface = new RenderTexture(VideoSurface.Width, VideoSurface.Height) { Name = "House Native Video Surface" };
        w.AdImage.Texture = surface;
        var loader = Panel(picture.Transform, "Loader", Center, pictureSize, Vector2.Zero, new Color(0.05f, 0.05f, 0.08f, 0.92f));
        Label(loader.Transform, "Loading", "Loading video...", portrait ? 42f : 28f, Center, new Vector2(pictureSize.X, 60f), Vector2.Zero, InkDim, TextAnchor.MiddleCenter, FontStyle.Bold);
        videoView.LoaderPanel = loader.GameObject;
        root.AddComponent<VideoPlayer>().TargetTexture = surface;
        return root;
    }

    // Video: a small player in the bottom-right corner -------------------------------------------------

    private static GameObject BuildVideo(bool portrait)
    {
        using var _ = EngineCore.DeferAwake();
        var root = Root("House Video Ad", VideoOrder, portrait);
        var view = root.AddComponent<TallowAdsVideo>();
        // Landscape: right of the menu's bottom buttons, under its right column, above a smart banner.
        var width = portrait ? 520f : 360f;
        // Leaves 8 at each side of a 16:9 picture. The 70 added to the card's height is the 8
        // above the picture plus 62 for the name row, which is 56 high and 6 up from the edge.
        // Landscape gives a picture of 344 by 193.5 in a card 263.5 high.
        var surfaceSize = new Vector2(width - 16f, (width - 16f) * 9f / 16f);
        var size = new Vector2(width, surfaceSize.Y + 70f);
        var card = Card(root.Transform, "Card", BottomRight, size, new Vector2(-30f, portrait ? 260f : 104f));
        view.VideoObject = card.RectTransform;

        // The picture itself is the first button: a tap on the video opens the store.
        var surface = new RenderTexture(VideoSurface.Width, VideoSurface.Height) { Name = "House Video Surface" };
        var screen = UIFactory.CreateImage("Screen", card.Transform, Top, surfaceSize, new Vector2(0f, -8f), Color.Black);
        // The black Image takes the tap, since Raw turns raycasts off on the picture that covers
        // it. No view field is given this button, so keep it the first Button in the tree when
        // adding others.
        var tap = screen.GameObject.AddComponent<Button>();
        tap.TargetGraphic = screen;
        var picture = Raw(screen.Transform, "Picture", Center, surfaceSize, Vector2.Zero);
        picture.Texture = surface;
        // The name on one line beside the install chip, "Snowline Plows" included.
        view.AppName = Label(card.Transform, "AppName", "Game", 24f, BottomLeft, new Vector2(size.X - 146f, 56f), new Vector2(12f, 6f), Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        view.AppName.Wrap = false;
        var install = Chip(card.Transform, "Install", "INSTALL", BottomRight, new Vector2(120f, 48f), new Vector2(-10f, 10f), Install, Ink, 22f);
        install.RaycastTarget = false;
        Chip(card.Transform, "Ad", "AD", TopLeft, new Vector2(52f, 30f), new Vector2(16f, -16f), ChipColor, new Color(0.1f, 0.1f, 0.1f), 20f).RaycastTarget = false;
        root.AddComponent<VideoPlayer>().TargetTexture = surface;
        return root;
    }

    // Parts ----------------------------------------------------------------------------------------

    private static GameObject Root(string name, int order, bool portrait)
    {
        // Call this inside a DeferAwake scope, as the builders do, because they add the view and
        // its widgets to the returned object afterwards.
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.ReferenceResolution = portrait ? Canvas.PortraitReference : Canvas.LandscapeReference;

        // Scaled as the screens beside it are, so a card keeps its place next to what they show.
        root.AddComponent<ResponsiveCanvas>();
        return root;
    }

    /// <summary>
    /// Leaves raycasts as CreateImage sets them, unlike Panel, which turns them off. The icon ad
    /// depends on this, as its card is the button's graphic.
    /// </summary>
    private static Image Card(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position) =>
        UIFactory.CreateImage(name, parent, anchor, size, position, CardColor);

    private static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color colour)
    {
        var image = UIFactory.CreateImage(name, parent, anchor, size, position, colour);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The texture is left unset for the caller or the view to supply. Raycasts are off so that a
    /// picture lying on a button does not swallow its taps.
    /// </summary>
    private static RawImage Raw(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = UIFactory.CreateRect(name, parent, anchor, size, position);
        var raw = rt.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        return raw;
    }

    private static Text Label(Transform parent, string name, string content, float fontSize, Vector2 anchor, Vector2 size, Vector2 position, Color colour, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var rt = UIFactory.CreateRect(name, parent, anchor, size, position);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Shares its name with the Button type; C# tells them apart by whether a type or a call is
    /// expected. CreateButton is given no font size or style, so the label is looked up and styled
    /// afterwards, and a button without a Text child would throw here.
    /// </summary>
    private static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Color colour, float fontSize)
    {
        var button = UIFactory.CreateButton(name, parent, label, anchor, size, position, colour);
        var text = button.GetComponentInChildren<Text>()!;
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A small coloured tag with a word on it.</summary>
    private static Image Chip(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Color colour, Color ink, float fontSize)
    {
        // Only the word gives up raycasts in here. The tag does not, so each caller turns
        // RaycastTarget off on the returned image to let taps through to what lies beneath.
        var chip = UIFactory.CreateImage(name, parent, anchor, size, position, colour);
        var text = UIFactory.CreateText("Label", chip.Transform, label, fontSize, ink);
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        return chip;
    }

    /// <summary>Five stars, the shown share in gold, and the number of ratings beside them.</summary>
    private static (Image Fill, Text Count) Rating(Transform parent, Vector2 anchor, Vector2 position, float height)
    {
        // A top-left pivot makes position the upper left corner of the stars, and of the count
        // beside them, whatever anchor is passed.
        var pivot = new Vector2(0f, 1f);
        var track = UIFactory.CreateImage("Stars", parent, anchor, new Vector2(height * 5f, height), position, StarTrack);
        track.RectTransform.Pivot = pivot;
        track.Sprite = AdArt.Stars();
        track.RaycastTarget = false;
        // The same sprite laid exactly over the grey track. A horizontal fill cuts the image
        // instead of squeezing it, so 0.9 shows four and a half gold stars. Callers store this
        // image in RateStarsFill, where its FillAmount sets the share.
        var fill = UIFactory.CreateImage("RateStarsFill", track.Transform, Center, new Vector2(height * 5f, height), Vector2.Zero, StarGold);
        fill.Sprite = AdArt.Stars();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.9f;
        fill.RaycastTarget = false;
        // Starts 12 past the stars, whose width is five times the height: with a height of 30 that
        // is 150 + 12 = 162 to the right of position.
        var count = Label(parent, "RateStarsValue", "(10.0K)", height * 0.85f, anchor, new Vector2(height * 5f, height), position + new Vector2((height * 5f) + 12f, 0f), InkDim, TextAnchor.MiddleLeft);
        count.RectTransform.Pivot = pivot;
        return (fill, count);
    }

    /// <summary>
    /// Centred on its parent and empty at first: FillAmount runs from 0, nothing drawn, to 1, the
    /// full circle, so a ring stays invisible until its amount is raised.
    /// </summary>
    private static Image Ring(Transform parent, string name, float size, Color colour)
    {
        var ring = UIFactory.CreateImage(name, parent, Center, new Vector2(size, size), Vector2.Zero, colour);
        ring.Sprite = AdArt.Ring();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        ring.RaycastTarget = false;
        return ring;
    }
}
