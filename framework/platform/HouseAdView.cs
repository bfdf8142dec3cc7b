/*
 * Turns the state of a local ad network into canvas objects: a banner strip, a full-screen card
 * and a debugger panel, all built once and then switched on and off. Create must hand over the
 * network before the view becomes active, because each later step reads from it. The network calls
 * ShowStarted, ShowEnded, BannerChanged and DebuggerChanged when its state changes, while Update
 * polls the running show and the open debugger between those calls. Clicks travel the other way,
 * through button listeners that call the network and change nothing here. The view's own state is
 * a small cache of what is on screen, which keeps texts from being rewritten each frame.
 */
using System.Globalization;
using System.Numerics;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>
/// Draws the local ad network in the window: the full-screen card with a house advertisement (a neon horizon and
/// the game's name in its colours), its countdown, progress bar and close control; the banner strip at the bottom;
/// and the two debugger panels. It only shows the network's state and passes clicks back to it.
/// Units are those of the 1080 × 1920 reference canvas.
/// </summary>
public sealed class HouseAdView : Behaviour, IAdNetworkView
{
    static readonly Color Backdrop = new(0.015f, 0.015f, 0.04f, 1f);
    static readonly Color PanelDark = new(0.03f, 0.03f, 0.08f, 1f);
    static readonly Color Ink = new(0.94f, 0.96f, 1f, 1f);
    static readonly Color Dim = new(0.6f, 0.65f, 0.75f, 1f);

    LocalAdNetwork network = null!;
    GameObject card = null!, banner = null!, debugger = null!;
    /// <summary>
    /// Artwork of the latest show. It stays under the hidden card after that show ends and is
    /// replaced when the next one starts.
    /// </summary>
    GameObject? art;
    Text countdown = null!, bannerTitle = null!, bannerTagline = null!, debuggerTitle = null!, debuggerBody = null!;
    Image progress = null!, bannerImage = null!, bannerAccent = null!;
    Button closeButton = null!;
    /// <summary>
    /// The show the card displays, or null while the card is hidden; Update refreshes the card only
    /// when this is set.
    /// </summary>
    AdShow? shown;
    /// <summary>
    /// Second and watched state last written to the countdown; -1 matches no real countdown second,
    /// so the first refresh of a show writes its text.
    /// </summary>
    int shownSecond = -1;
    bool shownWatched;
    /// <summary>
    /// Time.RealTime, in seconds, before which the debugger text is not rebuilt.
    /// </summary>
    double nextDebuggerRefresh;

    /// <summary>
    /// A destroyed view is ruled out first, so its GameObject is not asked for. A view that is
    /// merely inactive counts as not alive too, since it shows nothing.
    /// </summary>
    public bool IsAlive => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>A view on a canvas of its own that survives level loads; null when no scene runs.</summary>
    public static IAdNetworkView? Create(LocalAdNetwork network)
    {
        if (Scene.Current == null) return null;
        // The object starts inactive and is switched on last, so that the view does not go live
        // before its network and panels exist; Update uses both without null checks.
        var go = new GameObject("LocalAdNetworkView", null, active: false);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = network.Settings.CardSortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = CanvasScaler.DefaultReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        var view = go.AddComponent<HouseAdView>();
        view.network = network;
        view.Build();
        go.DontDestroyOnLoad();
        go.SetActive(true);
        return view;
    }

    void Build()
    {
        // Each creative's text keys are made now, not at its first banner refresh in play.
        foreach (var ad in HouseAds.All)
        {
            // These key suffixes must match the ones BannerChanged and BuildArt ask for, or the
            // texts would still be made at first use.
            Strings.HouseAd(ad.Id, "Tagline", ad.Tagline);
            Strings.HouseAd(ad.Id, "CallToAction", ad.CallToAction);
        }
        // The banner first: the card, drawn later, covers it as a full-screen advertisement does.
        banner = Node("Banner", Transform, stretch: false).GameObject;
        var brt = banner.GetComponent<RectTransform>()!;
        // Anchors at both sides with a width offset of 0 make the strip as wide as the canvas;
        // only its height, 160, is fixed. BannerChanged moves the anchors and pivot but relies on
        // this size and zero position.
        brt.AnchorMin = new Vector2(0f, 0f); brt.AnchorMax = new Vector2(1f, 0f);
        brt.Pivot = new Vector2(0.5f, 0f);
        brt.SizeDelta = new Vector2(0, 160); brt.AnchoredPosition = Vector2.Zero;
        bannerImage = banner.AddComponent<Image>();
        var bannerButton = banner.AddComponent<Button>();
        bannerButton.TargetGraphic = bannerImage;
        bannerButton.OnClick.AddListener(() => network.ClickBanner());
        bannerAccent = Box(banner.Transform, "Accent", new Vector2(0f, 0.5f), new Vector2(16, 160), new Vector2(8, 0), Ink);
        bannerTitle = Label(banner.Transform, "Title", new Vector2(0f, 0.5f), new Vector2(760, 70), new Vector2(420, 30), "", 52, PanelDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        bannerTagline = Label(banner.Transform, "Tagline", new Vector2(0f, 0.5f), new Vector2(760, 50), new Vector2(420, -35), "", 32, PanelDark, TextAnchor.MiddleLeft);
        Label(banner.Transform, "Badge", new Vector2(1f, 0.5f), new Vector2(120, 60), new Vector2(-80, 0), Strings.AdBadge, 34, PanelDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        banner.SetActive(false);

        card = Node("Card", Transform, stretch: true).GameObject;
        card.SetActive(false);
        // The backdrop fills the card and takes raycasts, so a click beside the artwork does not
        // reach the banner under it.
        Fill(card.Transform, "Backdrop", Backdrop, raycast: true);
        Label(card.Transform, "Badge", new Vector2(0f, 1f), new Vector2(140, 70), new Vector2(100, -70), Strings.AdBadge, 40, Dim, TextAnchor.MiddleCenter, FontStyle.Bold);
        countdown = Label(card.Transform, "Countdown", new Vector2(1f, 1f), new Vector2(520, 80), new Vector2(-500, -70), "", 42, Ink, TextAnchor.MiddleRight);
        closeButton = MakeButton(card.Transform, "Close", new Vector2(1f, 1f), new Vector2(200, 100), new Vector2(-130, -70), Strings.AdClose, 40,
            new Color(0.2f, 0.22f, 0.3f, 1f), Ink, () => network.Close());
        var bar = Box(card.Transform, "ProgressTrack", new Vector2(0.5f, 0f), new Vector2(900, 12), new Vector2(0, 230), new Color(1, 1, 1, 0.12f));
        progress = Box(bar.Transform, "Progress", new Vector2(0.5f), new Vector2(900, 12), Vector2.Zero, Ink);
        // Refresh drives the bar through FillAmount, which needs the filled image type; the track
        // behind has the same size and shows the part still to come.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;

        // Built after the banner and the card, so it is drawn over both and can be read during a
        // show.
        debugger = Node("Debugger", Transform, stretch: true).GameObject;
        Fill(debugger.Transform, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.96f), raycast: true);
        debuggerTitle = Label(debugger.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(980, 90), new Vector2(0, -110), "", 56, Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        debuggerBody = Label(debugger.Transform, "Body", new Vector2(0.5f, 1f), new Vector2(980, 1500), new Vector2(0, -930), "", 34, Ink, TextAnchor.UpperLeft);
        MakeButton(debugger.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 140), Strings.AdClose, 44,
            new Color(0.16f, 0.22f, 0.36f, 1f), Ink, () => network.CloseDebugger());
        debugger.SetActive(false);
    }

    public void ShowStarted(AdShow show)
    {
        shown = show;
        // Resetting the cache makes the Refresh below write the countdown even if the previous
        // show stopped at the same second.
        shownSecond = -1;
        shownWatched = false;
        if (art) Destroy(art);
        // The artwork depends on the creative, so it is rebuilt for each show, while the rest of
        // the card is reused.
        art = BuildArt(show.Creative).GameObject;
        card.SetActive(true);
        Refresh(show);
    }

    public void ShowEnded(AdShow show)
    {
        // The end of a show that is no longer the displayed one is ignored, so it cannot hide the
        // card of a newer show.
        if (shown != show) return;
        shown = null;
        card.SetActive(false);
    }

    public void BannerChanged()
    {
        var b = network.VisibleBanner;
        banner.SetActive(b != null);
        if (b is not { } visible) return;
        var rt = banner.GetComponent<RectTransform>()!;
        // Anchors and pivot move together: at y = 1 the strip hangs down from the top edge, at y =
        // 0 it stands on the bottom edge. Changing only one of them would push it off the canvas
        // or away from the edge.
        bool top = visible.Position == BannerPosition.TopCenter;
        rt.AnchorMin = new Vector2(0f, top ? 1f : 0f); rt.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        rt.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        bannerImage.Color = visible.Background;
        bannerAccent.Color = visible.Creative.Accent;
        bannerTitle.Value = visible.Creative.Title;
        bannerTagline.Value = Strings.HouseAd(visible.Creative.Id, "Tagline", visible.Creative.Tagline);
    }

    public void DebuggerChanged()
    {
        var panel = network.OpenDebugger;
        debugger.SetActive(panel != AdDebuggerPanel.None);
        if (panel == AdDebuggerPanel.None) return;
        debuggerTitle.Value = panel == AdDebuggerPanel.Mediation ? Strings.AdMediationDebugger : Strings.AdCreativeDebugger;
        // Clears the half-second wait, so a newly opened or switched panel gets its text at once
        // instead of showing the old body under a new title.
        nextDebuggerRefresh = 0;
        RefreshDebugger();
    }

    protected override void Update()
    {
        if (shown != null) Refresh(shown);
        if (network.OpenDebugger != AdDebuggerPanel.None) RefreshDebugger();
    }

    void Refresh(AdShow show)
    {
        // A show without a duration counts as complete, which also avoids dividing by zero.
        progress.FillAmount = show.Duration > 0f ? show.Elapsed / show.Duration : 1f;
        // Set before the early return below, because closing may become possible in the middle of
        // a second.
        closeButton.GameObject.SetActive(show.CanClose);
        // Rounds up, so 4.2 seconds left reads 5 and 0 appears only when no time is left.
        int second = (int)MathF.Ceiling(show.Remaining);
        // Compared along with the second, because the watched state can change while the rounded
        // second stays the same; the reward text would otherwise not appear.
        bool watched = show.WatchedToEnd;
        // Text changes once a second, not every frame.
        if (second == shownSecond && watched == shownWatched) return;
        shownSecond = second;
        shownWatched = watched;
        // A rewarded show counts down to its reward and then confirms it; other formats count down
        // to closing and then leave the text empty.
        if (show.Format == AdFormat.Rewarded)
            countdown.Value = watched ? Strings.AdRewardGranted : Strings.AdRewardIn(second);
        else
            countdown.Value = watched ? "" : Strings.AdCloseIn(second);
    }

    void RefreshDebugger()
    {
        // Limits the rebuilding of the description to about twice a second, although Update calls
        // this every frame while a panel is open.
        if (Time.RealTime < nextDebuggerRefresh) return;
        nextDebuggerRefresh = Time.RealTime + 0.5;
        debuggerBody.Value = network.OpenDebugger == AdDebuggerPanel.Mediation ? network.DescribeMediation() : network.DescribeCreatives();
    }

    /// <summary>The house advertisement: a framed panel with a striped sun over a neon floor grid, the title, tagline and call to action.</summary>
    RectTransform BuildArt(HouseAd ad)
    {
        // Clear of the corners' badge, countdown and close control, and of the emergency "next" button under the top-left corner.
        var frame = Box(card.Transform, "Art", new Vector2(0.5f), new Vector2(900, 1240), new Vector2(0, 20), ad.Glow.WithAlpha(0.55f));
        // The whole frame is clickable. The inner panel, decorations and labels do not take
        // raycasts, so clicks on them land on this image; the call-to-action button reports the
        // same click itself.
        var clickFrame = frame.GameObject.AddComponent<Button>();
        clickFrame.TargetGraphic = frame;
        clickFrame.OnClick.AddListener(() => network.Click());
        // Ten units smaller than the frame on each side, which leaves the translucent glow colour
        // visible as a border.
        var inner = Box(frame.Transform, "Inner", new Vector2(0.5f), new Vector2(880, 1220), Vector2.Zero, PanelDark);
        inner.RaycastTarget = false;
        var t = inner.Transform;

        const float horizon = -120f, FloorDepth = 470f;
        // Sun: horizontal bars cut from a disc, fading from the accent to the glow colour, with gaps near the horizon.
        const float radius = 260f;
        // Stacks 14 bars upward from the horizon, so only the upper half of the disc is drawn.
        // Each slot is 260 / 14, about 18.6, high. Bar 0 fills 55% of its slot, bar 4 fills 91%,
        // and from bar 5 on they touch.
        for (int i = 0; i < 14; i++)
        {
            float y0 = i * radius / 14f, h = radius / 14f * (i < 5 ? 0.55f + i * 0.09f : 1f);
            float yc = y0 + h * 0.5f;
            // Width of the circle at the bar's middle height: about 520 for the lowest bar and 138
            // for the highest. The Max keeps the root valid should a bar's middle ever lie beyond
            // the radius.
            float w = 2f * MathF.Sqrt(MathF.Max(0f, radius * radius - yc * yc));
            var c = Color.Lerp(ad.Accent, ad.Glow, i / 13f);
            Deco(t, "Sun", new Vector2(w, h), new Vector2(0, horizon + yc), c);
        }
        // Floor: lines that close up toward the horizon, and rays from the vanishing point.
        var grid = ad.Accent.WithAlpha(0.8f);
        Deco(t, "Horizon", new Vector2(880, 5), new Vector2(0, horizon), ad.Accent);
        for (int k = 1; k <= 8; k++)
        {
            float d = FloorDepth * (k / 8f) * (k / 8f);
            Deco(t, "GridH", new Vector2(880, 3 + k * 0.4f), new Vector2(0, horizon - d), grid);
        }
        for (int k = -3; k <= 3; k++)
        {
            // Seven rays from -36 to 36 degrees, 12 apart. Dividing the depth by the cosine makes
            // slanted rays longer, about 581 at 36 degrees, so they all end at the same depth.
            float angle = k * 12f * MathF.PI / 180f;
            var ray = Deco(t, "GridV", new Vector2(4, FloorDepth / MathF.Cos(angle)), new Vector2(0, horizon), grid);
            // With the pivot at its top end, the ray hangs from the vanishing point and turns
            // around it; a central pivot would spread the rays around their middles.
            ray.RectTransform.Pivot = new Vector2(0.5f, 1f);
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }

        // Texts and button come after the sun and grid so that they are drawn on top of them.
        Label(t, "Title", new Vector2(0.5f, 1f), new Vector2(840, 140), new Vector2(0, -140), ad.Title, 104, ad.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(t, "Tagline", new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -270), Strings.HouseAd(ad.Id, "Tagline", ad.Tagline), 44, Ink, TextAnchor.MiddleCenter);
        MakeButton(t, "CallToAction", new Vector2(0.5f, 0f), new Vector2(600, 150), new Vector2(0, 120), Strings.HouseAd(ad.Id, "CallToAction", ad.CallToAction), 62, ad.Accent, PanelDark, () => network.Click(), FontStyle.Bold);
        return frame.RectTransform;
    }

    // ---- small builders

    static RectTransform Node(string name, Transform parent, bool stretch)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        if (stretch) rt.Stretch();
        return rt;
    }

    static Image Fill(Transform parent, string name, Color color, bool raycast)
    {
        var image = Node(name, parent, stretch: true).GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// Leaves raycasts at the image's default, as buttons need an image that can be hit; pure
    /// decoration goes through Deco, which turns them off.
    /// </summary>
    static Image Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        var rt = Node(name, parent, stretch: false);
        rt.Place(anchor, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static Image Deco(Transform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var image = Box(parent, name, new Vector2(0.5f), size, position, color);
        image.RaycastTarget = false;
        return image;
    }

    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string value, int fontSize, Color color,
        TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var rt = Node(name, parent, stretch: false);
        rt.Place(anchor, size, position);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Style = style;
        // Labels let clicks through to the button or panel behind them.
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        return text;
    }

    static Button MakeButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string caption, int fontSize,
        Color background, Color ink, Action onClick, FontStyle style = FontStyle.Normal)
    {
        var image = Box(parent, name, anchor, size, position, background);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = Label(image.Transform, "Caption", new Vector2(0.5f), size, Vector2.Zero, caption, fontSize, ink, TextAnchor.MiddleCenter, style);
        // Stretching replaces the placement Label just made, so the caption follows the button's
        // own rectangle.
        label.RectTransform.Stretch();
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }
}
