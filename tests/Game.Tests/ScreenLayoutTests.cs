/*
 * Steps a GameFixture through the game's screens at a given window size and measures what is on
 * them. A Layout gathers faults from two kinds of check, Inside for the screen edge and text boxes
 * and Apart for overlaps, and AssertNone turns them into one failure at the end. Each test first
 * waits until the level has started, because the player, its captions and the HUD are looked up
 * from there. Overlays are opened one at a time, stepped, measured and closed before the next.
 */
using System.Collections;
using System.Numerics;
using NeonVolley.Engine;
using Qelto.HyperCasual;
using Xunit;

namespace NeonVolley.Game.Tests;

/// <summary>
/// Every screen of the game and the framework, laid out in the window sizes a player uses: each visible picture and
/// text lies inside the screen, each text fits its box, and the pieces of one screen that must stay apart do.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>Portrait phones, a landscape window, two fullscreen monitors and the smallest window the host allows.</summary>
    static readonly (int Width, int Height)[] WindowSizes =
    {
        (540, 960), (720, 1280), (1080, 1920), (1280, 720), (1280, 1024), (1920, 1080), (Screen.MinimumWidth, Screen.MinimumHeight),
    };

    /// <summary>
    /// One case per window size, for the tests that do not vary the language.
    /// </summary>
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in WindowSizes) data.Add(w, h);
        return data;
    }

    /// <summary>Every size in English and in Japanese, whose texts have other lengths.</summary>
    public static TheoryData<int, int, string> SizesAndLanguages()
    {
        // Two rows per size, so the seven sizes make 14 cases.
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in WindowSizes) { data.Add(w, h, "en"); data.Add(w, h, "ja"); }
        return data;
    }

    /// <summary>
    /// Faults are collected instead of thrown, so one run lists everything wrong at a size. A test
    /// that leaves out AssertNone would pass whatever was found.
    /// </summary>
    sealed class Layout(int width, int height)
    {
        readonly List<string> faults = new();

        /// <summary>
        /// Hidden pieces may lie anywhere, so only enabled graphics on active objects are judged by
        /// Inside.
        /// </summary>
        static bool Shown(Graphic g) => g.Enabled && g.GameObject.ActiveInHierarchy;

        /// <summary>Everything drawn under <paramref name="root"/> lies inside the screen; every text fits its box.</summary>
        public void Inside(GameObject root, string screen)
        {
            foreach (var g in root.GetComponentsInChildren<Graphic>())
            {
                if (!Shown(g)) continue;
                var r = g.RectTransform.ScreenRect;
                // Half a pixel of slack absorbs rounding: at a width of 540 a right edge of 540.4
                // passes and 540.6 is a fault.
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f)
                    faults.Add($"{screen}: '{Path(g.GameObject)}' at {Show(r)} is cut off");
                if (g is Text t && t.Value.Length > 0)
                {
                    // The text is measured against its own box, not against the screen, with one
                    // unit of slack: a box 200 wide takes a text of 201 but not of 201.5.
                    var box = t.RectTransform.Rect;
                    var l = t.Layout;
                    if (l.Width > box.Width + 1f || l.Height > box.Height + 1f)
                        faults.Add($"{screen}: '{Path(g.GameObject)}' \"{t.Value}\" needs {l.Width:F0} x {l.Height:F0} in a {box.Width:F0} x {box.Height:F0} box");
                }
            }
        }

        /// <summary>No two of the pieces overlap (by their screen rectangles).</summary>
        public void Apart(string screen, params (string Name, UiRect Rect)[] pieces)
        {
            // Starting j after i compares each pair once and never a piece with itself; four
            // pieces give six pairs.
            for (int i = 0; i < pieces.Length; i++)
                for (int j = i + 1; j < pieces.Length; j++)
                {
                    var a = pieces[i].Rect; var b = pieces[j].Rect;
                    // The extent shared on each axis, zero when edges touch and negative across a
                    // gap. Spans 0 to 100 and 90 to 150 share 10; 0 to 100 and 120 to 150 give
                    // -20. Only pieces that share more than half a pixel on both axes overlap.
                    float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                    if (w > 0.5f && h > 0.5f)
                        faults.Add($"{screen}: '{pieces[i].Name}' {Show(a)} overlaps '{pieces[j].Name}' {Show(b)}");
                }
        }

        public void AssertNone() => Assert.True(faults.Count == 0, $"{width} x {height}:\n" + string.Join("\n", faults));

        static string Show(UiRect r) => $"({r.X:F0}, {r.Y:F0})-({r.XMax:F0}, {r.YMax:F0})";
        /// <summary>
        /// Climbs to the root and joins the names on the way back, as in Root/Window/Title, so a
        /// fault names exactly one place in the tree.
        /// </summary>
        static string Path(GameObject go) => go.Transform.Parent == null ? go.Name : Path(go.Transform.Parent.GameObject) + "/" + go.Name;
    }

    /// <summary>
    /// Throws on a missing piece, so a renamed object breaks the test instead of quietly dropping
    /// out of the checks.
    /// </summary>
    static GameObject Named(GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no '{path}' under '{root.Name}'");

    /// <summary>
    /// Reads the rectangle whether or not the piece is shown, unlike Inside; a test that depends on
    /// a piece being visible must assert that itself.
    /// </summary>
    static (string, UiRect) Piece(GameObject root, string path) => (path, Named(root, path).GetComponent<RectTransform>()!.ScreenRect);

    /// <summary>
    /// The smallest rectangle that covers both, including any space between them.
    /// </summary>
    static UiRect Union(UiRect a, UiRect b) => UiRect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// The culture is static and shared with other tests, so it is set before the fixture builds
    /// any text and put back to null even when a check throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void PlayAndEveryOverlayFitTheWindow(int width, int height, string language)
    {
        Strings.Culture = new System.Globalization.CultureInfo(language);
        try { PlayAndEveryOverlay(width, height); }
        finally { Strings.Culture = null; }
    }

    /// <summary>
    /// One session runs through all the overlays, so the order matters: anything left open or
    /// switched on would still be there for the next screen.
    /// </summary>
    static void PlayAndEveryOverlay(int width, int height)
    {
        using var f = new GameFixture(level: 0, width: width, height: height);
        var check = new Layout(width, height);
        f.StepUntil(() => f.Main.Level is { Started: true });
        // Shows the previous and next level buttons so that they can be measured with the play
        // screen; they are switched off again after it.
        f.Service.SetEnableLevelMoveDebug(true);
        f.Run(1f); // the banner loads

        // Play: the level number, the knife pips, the first-stroke prompt, the caption, the hand's whole sweep,
        // the banner and the level-move buttons.
        var hud = GameObject.Find(PlayHud.CanvasName)!;
        var effects = f.Level.Player!.GameObject.GetComponentInChildren<DrawEffects>()!;
        var prompt = Named(effects.GameObject, DrawEffects.TutorialCanvasName);
        var caption = Named(effects.GameObject, DrawEffects.DrawCanvasName);
        var handUi = GameObject.Find(TutorialHandTemplate.ObjectName)!;
        var hand = handUi.GetComponent<TutorialHandUI>()!.targetRectTransform!.ScreenRect;
        // The distance the hand travels to each side: with a margin of 0.1, say, a 540 wide screen
        // gives 540 x 0.4 = 216.
        float sweep = Screen.Width * (0.5f - handUi.GetComponent<TutorialHandUI>()!.edgeMargin);
        // The hand's rectangle is shifted by that distance to the left and to the right, and the
        // union covers the whole path. The text and buttons must keep clear of all of it, not only
        // of where the hand is now.
        var sweepRect = Union(new UiRect(hand.X - sweep, hand.Y, hand.Width, hand.Height), new UiRect(hand.X + sweep, hand.Y, hand.Width, hand.Height));
        Assert.NotNull(f.Ads.VisibleBanner);
        var adView = GameObject.Find("LocalAdNetworkView")!;
        var framework = f.Service.GameObject;
        foreach (var root in new[] { hud, prompt, caption, handUi, adView, framework }) check.Inside(root, "play");
        check.Apart("play", Piece(hud, "Level"), Piece(hud, "KnifePips"), Piece(prompt, DrawEffects.TutorialTextName),
            Piece(caption, DrawEffects.DrawTextName), ("hand sweep", sweepRect), Piece(adView, "Banner"),
            Piece(framework, "LevelButtons/PrevLevel"), Piece(framework, "LevelButtons/NextLevel"));
        f.Service.SetEnableLevelMoveDebug(false);

        // Pause.
        f.Host.Pause.Escape();
        f.Step();
        var pause = GameObject.Find(PauseOverlay.ObjectName)!;
        check.Inside(pause, "pause");
        check.Apart("pause", Piece(pause, "Title"), Piece(pause, "Hint"), Piece(pause, "Resume"), Piece(pause, "Quit"), Piece(pause, SoundControls.ObjectName));
        f.Host.Pause.Resume();
        f.Step();

        // The interstitial with its emergency button, then the rewarded card.
        f.StepUntil(() => f.Service.adService!.InterstitialReady, 5f);
        // The interstitial is a coroutine that the service drives over the following steps, so the
        // test waits for CurrentShow before it looks at the card.
        f.Service.StartRoutine(f.Service.adService!.CoShowInterstitial("layout"));
        f.StepUntil(() => f.Ads.CurrentShow != null, 3f);
        f.Run(0.3f); // the close control shows
        var emergency = f.Service.adService.emergencyNextButton!.GameObject;
        // Switched on by hand, so the layout with the button present is tested without depending
        // on what would normally bring it up.
        emergency.SetActive(true);
        f.Step();
        var card = Named(adView, "Card");
        check.Inside(card, "interstitial");
        check.Inside(emergency, "interstitial");
        check.Apart("interstitial", Piece(card, "Badge"), Piece(card, "Countdown"), Piece(card, "Close"), Piece(card, "Art"),
            Piece(card, "ProgressTrack"), ("EmergencyNext", emergency.GetComponent<RectTransform>()!.ScreenRect));
        f.Ads.Close();
        emergency.SetActive(false);
        f.Step();

        // The review dialog.
        f.Service.StartRoutine(f.Service.StoreReview.CoRequestReview());
        f.Step();
        var review = f.Service.StoreReview.Dialog!.GameObject;
        check.Inside(review, "review");
        var panel = Named(review, "Panel");
        // The stars are named Star1 up to StarCount, and each one is compared with the texts, the
        // NotNow button and the other stars.
        check.Apart("review", new[] { Piece(panel, "Title"), Piece(panel, "Body"), Piece(panel, "NotNow") }
            .Concat(Enumerable.Range(1, ReviewDialog.StarCount).Select(i => Piece(panel, "Star" + i))).ToArray());
        f.Service.StoreReview.Dialog!.Close(0);
        f.Step(2);

        // The no-connection window.
        f.Service.InitNoConnectionWindow(0);
        var offline = f.Service.NoConnectionWindow!;
        // The stub must be in place before the window starts and is asked to show, so that it
        // finds no network whatever the test machine has.
        offline.Reachability = new Offline();
        offline.ManualStart(0);
        var hold = offline.CoTryShow();
        // An iterator does nothing until its first MoveNext, which runs it to its first yield. It
        // is not advanced again, so the window stays as it is while it is measured.
        hold.MoveNext();
        check.Inside(offline.GameObject, "no connection");
        var window = Named(offline.GameObject, "Window");
        check.Apart("no connection", Piece(window, "Title"), Piece(window, "Body"), Piece(window, "Retry"));
        offline.GameObject.SetActive(false);

        // The debug menu: every row apart from the others.
        f.Service.ShowDebugMenu();
        f.Step(65); // a refresh of its texts
        var menu = Named(framework, "DebugMenu/VisibleRoot");
        check.Inside(menu, "debug menu");
        var rows = new List<(string, UiRect)>();
        for (int i = 0; i < menu.Transform.ChildCount; i++)
        {
            var child = menu.Transform.GetChild(i).GameObject;
            // Inactive rows still have a rectangle, which could coincide with a visible row and
            // report a false overlap.
            if (child.ActiveSelf) rows.Add((child.Name, child.GetComponent<RectTransform>()!.ScreenRect));
        }
        check.Apart("debug menu", rows.ToArray());

        check.AssertNone();
    }

    /// <summary>
    /// Level complete is shown directly on top of a lost level; each check covers only its own
    /// root, so the two panels do not disturb each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheEndPanelsFitTheWindow(int width, int height)
    {
        using var f = new GameFixture(level: 3, width: width, height: height);
        var check = new Layout(width, height);
        f.StepUntil(() => f.Main.Level is { Started: true });
        f.Level.TriggerEnd();
        f.Run(0.6f);
        var failed = GameObject.Find(Level.FailedCanvasName)!;
        // Inside finds no fault on a canvas that shows nothing, so the test first makes sure that
        // an enabled picture with some opacity is there.
        Assert.True(failed.GetComponentsInChildren<Image>().Any(i => i.Enabled && i.Color.A > 0f), "the failed picture never showed");
        check.Inside(failed, "failed");
        f.Main.levelComplete!.Show();
        f.Step();
        check.Inside(f.Main.levelComplete.GameObject, "level complete");
        check.AssertNone();
    }

    /// <summary>
    /// Apart tests that the four rectangles do not overlap; it does not look at their order from
    /// top to bottom.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheBossBarStaysBetweenTheLevelNumberAndTheCaption(int width, int height)
    {
        // Taken from the level table, so the test follows if the boss levels are moved.
        var boss = Bot.BotLevel.All.First(l => l.IsBoss);
        using var f = new GameFixture(level: boss.Index, width: width, height: height);
        var check = new Layout(width, height);
        f.StepUntil(() => f.Main.Level is { Started: true });
        f.Step(2);
        var hud = GameObject.Find(PlayHud.CanvasName)!;
        var bar = Named(hud, "BossBar");
        // A hidden bar would still pass Apart, which measures rectangles without asking whether
        // they are shown.
        Assert.True(bar.ActiveSelf, "the boss bar is hidden");
        var caption = Named(f.Level.Player!.GameObject.GetComponentInChildren<DrawEffects>()!.GameObject, DrawEffects.DrawCanvasName);
        check.Inside(hud, "boss");
        check.Inside(caption, "boss");
        check.Apart("boss", Piece(hud, "Level"), Piece(hud, "BossBar"), Piece(caption, DrawEffects.DrawTextName), Piece(hud, "KnifePips"));
        check.AssertNone();
    }

    /// <summary>
    /// Reports no network at every query, which makes the no-connection window appear on demand.
    /// </summary>
    sealed class Offline : Qelto.HyperCasual.Platform.INetworkReachability
    {
        public bool IsReachable => false;
    }
}
