using System.Collections;
using System.Numerics;
using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>
/// A window that holds the game between levels while the device has been offline for longer than a tolerance,
/// and lets it go as soon as the network is back. Reachability is polled once a second.
/// </summary>
public sealed class NoConnectionWindow : Behaviour
{
    const float PollSeconds = 1f;

    int toleranceSeconds;
    float offlineSeconds;
    float pollTimer;
    bool reachable = true;
    GameObject? panel;

    public INetworkReachability Reachability { get; set; } = PlatformServices.Reachability;
    public bool Visible => panel != null && panel.ActiveSelf;
    public bool Reachable => reachable;
    public float OfflineSeconds => offlineSeconds;

    public void ManualStart(int torrelanceSeconds)
    {
        toleranceSeconds = Math.Max(0, torrelanceSeconds);
        if (panel == null) Build();
        panel!.SetActive(false);
        Poll();
    }

    public void ManualUpdate(float dt)
    {
        pollTimer -= dt;
        if (pollTimer <= 0f) Poll();
        if (reachable) offlineSeconds = 0f;
        else offlineSeconds += dt;
    }

    void Poll()
    {
        pollTimer = PollSeconds;
        reachable = Reachability.IsReachable;
    }

    /// <summary>Ends at once while online (or offline for less than the tolerance); otherwise shows the window until the network is back.</summary>
    public IEnumerator CoTryShow()
    {
        if (reachable || offlineSeconds < toleranceSeconds) yield break;
        Log.Warning($"NoConnectionWindow: offline for {offlineSeconds:F0} s; waiting for the network");
        panel?.SetActive(true);
        while (!reachable) yield return null;
        panel?.SetActive(false);
    }

    void Build()
    {
        var rt = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rt.Stretch();
        var shade = DebugUi.Panel("Window", Transform, new Vector2(0.5f), new Vector2(900f, 520f), Vector2.Zero, DebugUi.PanelColor);
        DebugUi.Label("Title", shade.Transform, new Vector2(0.5f, 1f), new Vector2(820f, 90f), new Vector2(0f, -90f),
            Strings.NoConnectionTitle, 56, TextAnchor.MiddleCenter);
        DebugUi.Label("Body", shade.Transform, new Vector2(0.5f), new Vector2(820f, 200f), new Vector2(0f, -10f),
            Strings.NoConnectionBody, 38, TextAnchor.MiddleCenter);
        var retry = DebugUi.Button("Retry", shade.Transform, new Vector2(0.5f, 0f), new Vector2(360f, 96f), new Vector2(0f, 80f), Strings.NoConnectionRetry, 40);
        retry.OnClick.AddListener(Poll);
        panel = shade.GameObject;
    }
}
