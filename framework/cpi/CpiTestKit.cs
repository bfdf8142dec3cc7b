using NeonVolley.Engine;
using Qelto.HyperCasual.Platform;

namespace Qelto.HyperCasual;

/// <summary>
/// Reports installs and engagement to the CPI event endpoint for builds without the analytics SDK: its own lifecycle
/// events ("first_open", "session_start", "engagement", "install_referrer"), level events when asked, and by name
/// the events the analytics queue cannot give to the SDK. When the analytics SDK is in the build it sends nothing,
/// but still keeps its record and queries the install referrer once. Where events go, and the key they carry, are
/// deployment settings (<see cref="CpiEndpointSettings"/>); without them nothing is sent.
/// </summary>
public sealed class CpiTestKit : Behaviour
{
    public const string SaveDataKey = "Qelto.HyperCasual.CpiTestKit.SaveData";
    /// <summary>Where an unreadable record is kept before a fresh one replaces it.</summary>
    public const string UnreadableSaveDataKey = SaveDataKey + ".unreadable";
    public const string SendEventPath = "/send-event";
    /// <summary>The analytics SDK's application type; found at run time when the SDK is in the build.</summary>
    public const string AnalyticsSdkAppTypeName = "Qelto.HyperCasual.Platform.LocalAnalyticsSdk";
    public const float MaxEngagementStep = 0.05f;

    /// <summary>The kit's record, stored as JSON.</summary>
    public sealed class SaveData
    {
        public string? appNamePostfix;
        public string? userId;
        public bool sentInstallReferrer;
    }

    /// <summary>The request body.</summary>
    public sealed class EventBody
    {
        public string? userId;
        public string? applicationName;
        public string? eventName;
        public string? parameters;
    }

    /// <summary>The application's product name, the start of every "applicationName".</summary>
    public static string ProductName { get; set; } = "NeonVolley";

    public string appNamePostfix = "";
    public float engagementEventInterval = 30f;
    bool started;
    float time;
    int lastUpdateFrame = int.MinValue;
    SaveData? saveData;
    bool mustUseAnalyticsSdk;
    InstallReferrerWrapper? installReferrerWrapper;

    /// <summary>Type looked up to tell whether the analytics SDK is in the build.</summary>
    public string analyticsSdkTypeName = AnalyticsSdkAppTypeName;
    IHttpPoster? http;
    bool settingsSearched;
    Func<InstallReferrerWrapper>? referrerQuery;

    /// <summary>Where events go; found in the deployment settings file at start-up unless given before.</summary>
    public CpiEndpointSettings? EndpointSettings { get; set; }
    public IHttpPoster Http { get => http ??= PlatformServices.Http; set => http = value; }
    /// <summary>Starts an install-referrer query; the platform's unless replaced before start-up.</summary>
    public Func<InstallReferrerWrapper> ReferrerQuery { get => referrerQuery ??= () => new InstallReferrerWrapper(); set => referrerQuery = value; }

    public bool Started => started;
    public bool MustUseAnalyticsSdk => mustUseAnalyticsSdk;
    public string? UserId => saveData?.userId;
    public bool SentInstallReferrer => saveData?.sentInstallReferrer ?? false;
    public bool ReferrerQueryPending => installReferrerWrapper != null;

    public string ApplicationName => string.IsNullOrEmpty(saveData?.appNamePostfix) ? ProductName : ProductName + "_" + saveData.appNamePostfix;

    protected override void Start() => EnsureStarted();

    protected override void Update() => ManualUpdate();

    public void OnLevelStart()
    {
        EnsureStarted();
        SendEventToServer(saveData!.userId, "level_start", null);
    }

    public void OnLevelEnd(bool justLooped)
    {
        EnsureStarted();
        SendEventToServer(saveData!.userId, "level_end", null);
        if (justLooped) SendEventToServer(saveData.userId, "level_loop", null);
    }

    public void SendEvent(string key)
    {
        EnsureStarted();
        SendEventToServer(saveData!.userId, key, null);
    }

    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        mustUseAnalyticsSdk = FindType(analyticsSdkTypeName);
        Log.Info("CpiTestKit: mustUseAnalyticsSdk=" + mustUseAnalyticsSdk);

        bool firstStart = false;
        string text = Prefs.GetString(SaveDataKey, "");
        if (text.Length > 0)
        {
            if (Json.TryFromJson<SaveData>(text, out var stored, out string error) && stored != null && !string.IsNullOrEmpty(stored.userId))
                saveData = stored;
            else
            {
                // Keep what was there: a later look may recover the user id.
                Prefs.SetString(UnreadableSaveDataKey, text);
                Log.Error($"CpiTestKit: the record under \"{SaveDataKey}\" is unreadable ({(error.Length > 0 ? error : "no user id")}); it was kept under \"{UnreadableSaveDataKey}\" and a new record is made");
            }
        }
        if (saveData == null)
        {
            saveData = new SaveData { appNamePostfix = appNamePostfix, userId = Guid.NewGuid().ToString("D") };
            firstStart = true;
            SendEventToServer(saveData.userId, "first_open", null);
        }
        if (!saveData.sentInstallReferrer) installReferrerWrapper = ReferrerQuery();
        SendEventToServer(saveData.userId, "session_start", null);
        if (firstStart) Save();
    }

    /// <summary>The per-frame work; runs at most once per engine frame however often it is called.</summary>
    public void ManualUpdate()
    {
        int frame = unchecked((int)Time.FrameCount);
        if (frame == lastUpdateFrame) return;
        lastUpdateFrame = frame;
        if (!started) return;

        time += Math.Min(Time.UnscaledDeltaTime, MaxEngagementStep);
        if (engagementEventInterval > 0f && time >= engagementEventInterval)
        {
            SendEventToServer(saveData!.userId, "engagement", null);
            time -= engagementEventInterval;
        }

        var query = installReferrerWrapper;
        if (query == null) return;
        if (!query.Pending) { installReferrerWrapper = null; return; }
        var result = query.TryGetResult();
        if (result == null) return;
        installReferrerWrapper = null;
        if (result.Error != null) return; // asked again at the next start
        SendEventToServer(saveData!.userId, "install_referrer", result.ToJson());
        saveData.sentInstallReferrer = true;
        Save();
    }

    void SendEventToServer(string? userId, string key, string? parameterJson)
    {
        if (mustUseAnalyticsSdk) return;
        var settings = Settings();
        if (settings == null) return;
        var body = new EventBody { userId = userId, applicationName = ApplicationName, eventName = key, parameters = parameterJson };
        string json = Json.ToJson(body);
        Http.Post(settings.Resolve(SendEventPath), json, "application/json",
            [new KeyValuePair<string, string>("x-api-key", settings.ApiKey)],
            result => { if (!result.Success) Log.Error("Error: " + result.Error); });
    }

    CpiEndpointSettings? Settings()
    {
        if (EndpointSettings != null || settingsSearched) return EndpointSettings;
        settingsSearched = true;
        EndpointSettings = CpiEndpointSettings.Find(out string problem);
        if (EndpointSettings == null) Log.Warning("CpiTestKit: " + problem + "; CPI events are not sent");
        else Log.Info("CpiTestKit: events go to " + EndpointSettings);
        return EndpointSettings;
    }

    void Save()
    {
        Prefs.SetString(SaveDataKey, Json.ToJson(saveData));
        Prefs.Save();
    }

    static bool FindType(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetType(name, throwOnError: false) != null) return true;
        return false;
    }
}
