/*
 * Builds the consent dialog as a tree of UI objects and registers one builder per orientation
 * under the template paths that ZP_PrivacyConsent defines. Register only stores the callbacks, so
 * it has to run before either path is loaded; Build makes the tree when a callback is invoked.
 * Both orientations go through the same Build, which takes its sizes from a Layout record and
 * wires the four buttons to the ConsentDialogue component on the root. What a press does is
 * decided in that component.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;

namespace Hookline.Content.Views;

/// <summary>The consent dialog templates, landscape and portrait: accept, close and the brand's two policy links.</summary>
public static class ConsentDialogViews
{
    /// <summary>
    /// Above the highest house-ad order, HouseAdViews.InterstitialOrder at 960, so the dialog is
    /// drawn over a full-screen ad. Keep it the larger of the two.
    /// </summary>
    public const int SortingOrder = 1000;
    public const string Title = "Your privacy";
    public const string Body =
        "We and our advertising partners use your device's identifiers to show ads that suit you. " +
        "Accept to allow personalised ads, or close this notice to see ads that are not personalised. " +
        "You can change your mind at any time under Privacy in the main menu.";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.7f);
    private static readonly Color Panel = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Accept = new(0.16f, 0.6f, 0.3f);
    private static readonly Color Close = new(0.45f, 0.47f, 0.52f);
    private static readonly Color Link = new(0.15f, 0.35f, 0.8f);

    /// <summary>
    /// ButtonGap is not the space between the buttons: added to the button height it gives the body
    /// text's bottom inset, 120 + 240 = 360 in landscape, which has to clear both the button row
    /// and the link row.
    /// </summary>
    private sealed record Layout(Vector2 Reference, Vector2 PanelSize, float TitleSize, float BodySize, Vector2 ButtonSize, float ButtonGap, float LinkGap);

    private static readonly Layout Landscape = new(Canvas.LandscapeReference, new(1300f, 720f), 72f, 38f, new(380f, 120f), 240f, 220f);
    private static readonly Layout Portrait = new(Canvas.PortraitReference, new(960f, 1150f), 80f, 46f, new(360f, 130f), 210f, 210f);

    public static void Register()
    {
        Resources.Register(ZP_PrivacyConsent.LandscapeTemplate, () => Build("Consent-Dialogue (Landscape)", Landscape));
        Resources.Register(ZP_PrivacyConsent.PortraitTemplate, () => Build("Consent-Dialogue (Portrait)", Portrait));
    }

    private static GameObject Build(string name, Layout layout)
    {
        // Lasts until the method returns, so Awake waits until the tree is complete and the
        // listeners are attached.
        using var _ = EngineCore.DeferAwake();
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ReferenceResolution = layout.Reference;
        var dialogue = root.AddComponent<ConsentDialogue>();

        // The dim covers the whole screen, so nothing behind the dialog takes the pointer.
        var dim = new GameObject("Dim", root.Transform).AddComponent<RectTransform>().Stretch();
        dim.GameObject.AddComponent<Image>().Color = Dim;

        var panel = UIFactory.CreateImage("Panel", root.Transform, new Vector2(0.5f, 0.5f), layout.PanelSize, Vector2.Zero, Panel);
        var title = UIFactory.CreateText("Title", panel.Transform, Title, layout.TitleSize, Ink, TextAnchor.UpperCenter);
        // Stretch takes insets, so the bottom one is worked back from a line height of 1.4 times
        // the font size: in landscape 720 - 50 - 100.8 = 569.2.
        title.RectTransform.Stretch(left: 60f, right: 60f, top: 50f, bottom: layout.PanelSize.Y - 50f - (layout.TitleSize * 1.4f));
        var body = UIFactory.CreateText("Body", panel.Transform, Body, layout.BodySize, Ink, TextAnchor.UpperLeft);
        body.RectTransform.Stretch(left: 70f, right: 70f, top: 70f + (layout.TitleSize * 1.4f), bottom: layout.ButtonSize.Y + layout.ButtonGap);

        var buttonsY = 60f + (layout.ButtonSize.Y / 2f);
        // Half a button plus 30, used with both signs, leaves 60 between the pair: centres at ±220
        // for landscape buttons 380 wide.
        var half = (layout.ButtonSize.X / 2f) + 30f;
        var accept = UIFactory.CreateButton("Accept", panel.Transform, "Accept", new Vector2(0.5f, 0f), layout.ButtonSize, new Vector2(half, buttonsY), Accept);
        // The position is meant for the button's centre, so the pivot has to be the middle.
        accept.Rect().Pivot = new Vector2(0.5f, 0.5f);
        accept.OnClick.AddListener(dialogue.AcceptConsentStatus);
        var close = UIFactory.CreateButton("Close", panel.Transform, "Close", new Vector2(0.5f, 0f), layout.ButtonSize, new Vector2(-half, buttonsY), Close);
        close.Rect().Pivot = new Vector2(0.5f, 0.5f);
        close.OnClick.AddListener(dialogue.CloseConsentDialogue);
        close.CancelsLayer = true;

        var linkSize = new Vector2(layout.ButtonSize.X, layout.ButtonSize.Y * 0.6f);
        // In landscape the links centre on 240 and span 204 to 276, between the button tops at 180
        // and the body's lower edge at 360.
        var linksY = buttonsY + layout.ButtonSize.Y;
        var privacy = LinkButton("Privacy Policy", panel.Transform, linkSize, new Vector2(-half, linksY));
        privacy.OnClick.AddListener(dialogue.OpenPrivacyURL);
        var terms = LinkButton("Terms of Service", panel.Transform, linkSize, new Vector2(half, linksY));
        terms.OnClick.AddListener(dialogue.OpenTermsofServiceURL);
        return root;
    }

    /// <summary>
    /// The label is recoloured after creation because the colour passed to CreateButton is the
    /// background's, here clear.
    /// </summary>
    private static Button LinkButton(string label, Transform parent, Vector2 size, Vector2 position)
    {
        var button = UIFactory.CreateButton(label, parent, label, new Vector2(0.5f, 0f), size, position, Color.Clear);
        button.Rect().Pivot = new Vector2(0.5f, 0.5f);
        var text = button.GetComponentInChildren<Text>()!;
        text.Color = Link;
        return button;
    }

    private static RectTransform Rect(this Component widget) => widget.GetComponent<RectTransform>()!;
}
