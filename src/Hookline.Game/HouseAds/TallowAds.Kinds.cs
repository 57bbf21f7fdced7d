using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>The state each of the seven ad kinds keeps, one record per kind.</summary>
public sealed partial class TallowAds
{
    /// <summary>The seven kinds in the order their lists are first shuffled (seeds 0 to 6) and their files looked at.</summary>
    private readonly KindState[] _kinds;

    /// <summary>The same records by <see cref="AdTypes"/> value; none for a value that is no house-ad kind.</summary>
    private readonly KindState?[] _byType;

    public TallowAds()
    {
        // The interstitial kinds show the same pair of pictures, and so do the native kinds: a
        // show of one releases what the other left.
        var interstitial = new ShownPictures();
        var native = new ShownPictures();
        _kinds =
        [
            new(AdTypes.ICON, IconAdName, "Icon", new ShownPictures(), () => DestroyViews<TallowAdsIcon>(null)),
            new(AdTypes.BANNER, BannerAdName, "Banner", new ShownPictures(), () => DestroyViews<TallowAdsBanner>(null)),
            new(AdTypes.INTERSTITIAL, InterstitialAdName, "Interstitial", interstitial, () => DestroyViews<TallowAdsInterstitial>(null)),
            new(AdTypes.INTERSTITIALVIDEO, InterstitialVideoAdName, "Interstitial Video", interstitial, () => DestroyViews<TallowAdsInterstitialVideo>(null)),
            new(AdTypes.VIDEO, VideoAdName, "Video", new ShownPictures(), () => DestroyViews<TallowAdsVideo>(v => v.player)),
            new(AdTypes.NATIVE, NativeAdName, "Native", native, () => DestroyViews<TallowAdsNative>(null)),
            new(AdTypes.NATIVEVIDEO, NativeVideoAdName, "Native Video", native, () => DestroyViews<TallowAdsNativeVideo>(v => v.player)),
        ];
        _byType = new KindState?[_kinds.Max(k => (int)k.Kind) + 1];
        foreach (var state in _kinds)
        {
            _byType[(int)state.Kind] = state;
        }
    }

    /// <summary>The record of a house-ad kind; none for any other <see cref="AdTypes"/> value.</summary>
    internal KindState? State(AdTypes kind) => (uint)kind < (uint)_byType.Length ? _byType[(int)kind] : null;

    private KindState Of(AdTypes kind) => State(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a house-ad kind");

    /// <summary>
    /// One kind's rotation (its order list and position in it), the files of its current request
    /// on disk so far, its readiness, its template and live view, and the pictures it shows.
    /// </summary>
    internal sealed class KindState(AdTypes kind, string templateName, string label, ShownPictures pictures, Action destroyViews)
    {
        public AdTypes Kind { get; } = kind;

        /// <summary>Indices into the campaign records of the projects that have creatives for the kind.</summary>
        public List<int> Order { get; } = [];

        /// <summary>Position of the current ad in <see cref="Order"/>; -1 before the first request.</summary>
        public int Current = -1;

        public bool Ready;

        /// <summary>Files of the current request on disk so far.</summary>
        public int FilesDone;

        public ViewTemplate? Template;

        /// <summary>The live view; of the kind's own view type.</summary>
        public Component? View;

        /// <summary>The template's name after the orientation ("/IconAd").</summary>
        public string TemplateName { get; } = templateName;

        /// <summary>The kind as log lines name it ("Interstitial Video").</summary>
        public string Label { get; } = label;

        /// <summary>The textures on screen; shared with the kind that shows the same pictures.</summary>
        public ShownPictures Pictures { get; } = pictures;

        /// <summary>Destroys every view of the kind's type in the world, live or not.</summary>
        public void DestroyViews() => destroyViews();
    }

    /// <summary>The decoded icon and image a kind has on screen; they belong to <see cref="TallowAds"/>.</summary>
    internal sealed class ShownPictures
    {
        public Texture2D? Icon;
        public Texture2D? Image;

        public void Release()
        {
            TallowAds.Release(ref Icon);
            TallowAds.Release(ref Image);
        }
    }
}
