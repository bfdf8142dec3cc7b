using System.Numerics;

namespace NeonVolley.Game;

/// <summary>Settings named by a level table ("GameSettings/" + name): shared, read-only after loading.</summary>
public sealed class GameSettings
{
    public AdsSettings adsSettings = new();
    public CameraSettings cameraSettings = new();
    public PlayerControlParameters playerControlParameters = new();
    public bool showTutorialGuide;

    /// <summary>The asset's name, set when it is loaded.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Name { get; internal set; } = "";

    public AdsSettings AdsSettings => adsSettings;
    public CameraSettings CameraSettings => cameraSettings;
    public PlayerControlParameters PlayerControlParameters => playerControlParameters;
    public bool ShowTutorialGuide => showTutorialGuide;
}

/// <summary>Interstitial pacing of the level cycle.</summary>
public sealed class AdsSettings
{
    public int skipInitialLevels;
    public float intervalCleared = 30f;
    public float intervalFailed = 60f;

    public int SkipInitialLevels => skipInitialLevels;
    public float IntervalCleared => intervalCleared;
    public float IntervalFailed => intervalFailed;
}

public sealed class CameraSettings
{
    public Vector3 initialOffset;

    public Vector3 InitialOffset => initialOffset;
}

public sealed class PlayerControlParameters
{
    public bool autoGrab;

    public bool AutoGrab => autoGrab;
}
