using System.Collections;
using System.Numerics;
using NeonVolley.Engine;

namespace Qelto.HyperCasual;

/// <summary>
/// The in-app review request. On this desktop platform the review service is a small dialog in the window: five
/// stars and a "not now" button. The request routine ends when the dialog is closed, whatever the player chose.
/// </summary>
public sealed class StoreReview
{
    public const int DialogSortingOrder = 3000;

    ReviewDialog? dialog;

    /// <summary>Requests made in this run.</summary>
    public int RequestCount { get; private set; }
    /// <summary>Stars given in the last closed dialog; 0 when it was dismissed.</summary>
    public int LastRating { get; private set; }
    public bool Showing => dialog != null && dialog && dialog.Open;
    /// <summary>The open dialog (null when none is shown).</summary>
    public ReviewDialog? Dialog => Showing ? dialog : null;

    /// <summary>Shows the dialog and waits until it is closed. A request while one is open waits for that one.</summary>
    public IEnumerator CoRequestReview()
    {
        if (Showing)
        {
            while (Showing) yield return null;
            yield break;
        }
        RequestCount++;
        Log.Info("StoreReview: requesting the in-app review dialog");
        dialog = ReviewDialog.Create();
        while (dialog != null && dialog && dialog.Open) yield return null;
        LastRating = dialog != null ? dialog.Rating : 0;
        Log.Info("StoreReview: review dialog closed, rating=" + LastRating);
        if (dialog != null && dialog) EngineObject.Destroy(dialog.GameObject);
        dialog = null;
    }
}

/// <summary>The review dialog: its own canvas above the game and the framework UI.</summary>
public sealed class ReviewDialog : Behaviour
{
    public const int StarCount = 5;

    readonly Button[] stars = new Button[StarCount];
    Button? notNowButton;

    public bool Open { get; private set; } = true;
    /// <summary>1 to 5 when a star was chosen, 0 otherwise.</summary>
    public int Rating { get; private set; }
    public IReadOnlyList<Button> Stars => stars;
    public Button? NotNowButton => notNowButton;

    public static ReviewDialog Create()
    {
        var canvas = DebugUi.CreateCanvas("ReviewDialog", StoreReview.DialogSortingOrder);
        var dialog = canvas.GameObject.AddComponent<ReviewDialog>();
        dialog.Build(canvas.Transform);
        return dialog;
    }

    void Build(Transform root)
    {
        // A dim backdrop that swallows pointers, so the game does not react while the dialog is up.
        var shade = DebugUi.Stretch("Shade", root).GameObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = DebugUi.Panel("Panel", root, new Vector2(0.5f), new Vector2(860f, 560f), Vector2.Zero, DebugUi.PanelColor);
        DebugUi.Label("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(780f, 90f), new Vector2(0f, -80f),
            Strings.ReviewTitle, 52, TextAnchor.MiddleCenter);
        DebugUi.Label("Body", panel.Transform, new Vector2(0.5f, 1f), new Vector2(780f, 70f), new Vector2(0f, -160f),
            Strings.ReviewBody, 36, TextAnchor.MiddleCenter);
        for (int i = 0; i < StarCount; i++)
        {
            int rating = i + 1;
            var star = DebugUi.Button("Star" + rating, panel.Transform, new Vector2(0.5f), new Vector2(120f, 120f),
                new Vector2((i - 2) * 140f, -10f), "★", 72, new Color(0.2f, 0.2f, 0.28f, 1f));
            star.OnClick.AddListener(() => Close(rating));
            stars[i] = star;
        }
        notNowButton = DebugUi.Button("NotNow", panel.Transform, new Vector2(0.5f, 0f), new Vector2(360f, 96f), new Vector2(0f, 90f), Strings.ReviewNotNow, 40);
        notNowButton.OnClick.AddListener(() => Close(0));
    }

    public void Close(int rating)
    {
        if (!Open) return;
        Rating = Math.Clamp(rating, 0, StarCount);
        Open = false;
    }

    protected override void OnDestroy() => Open = false;
}
