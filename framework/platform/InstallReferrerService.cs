namespace Qelto.HyperCasual.Platform;

/// <summary>Response codes of the install-referrer service.</summary>
public static class InstallReferrerResponse
{
    public const int ServiceDisconnected = -1;
    public const int Ok = 0;
    public const int ServiceUnavailable = 1;
    public const int FeatureNotSupported = 2;
    public const int DeveloperError = 3;
    public const int PermissionError = 4;
}

/// <summary>An exception raised on the platform side of the bridge (not in our own code).</summary>
public sealed class PlatformBridgeException(string message) : Exception(message);

/// <summary>Receives the install-referrer service's connection outcome.</summary>
public interface IInstallReferrerStateListener
{
    void OnInstallReferrerSetupFinished(int responseCode);
    void OnInstallReferrerServiceDisconnected();
}

/// <summary>What the store knows about the install.</summary>
public sealed record ReferrerDetails(string InstallReferrer, long ReferrerClickTimestampSeconds, long InstallBeginTimestampSeconds);

/// <summary>The platform's running application, which platform services are asked on behalf of.</summary>
public sealed record PlatformActivity(string PackageName);

public interface IInstallReferrerClient
{
    /// <summary>Starts connecting; the listener hears the outcome later. False when the request was not accepted.</summary>
    bool StartConnection(IInstallReferrerStateListener listener);
    /// <summary>The install's referrer details; throws <see cref="PlatformBridgeException"/> when not connected.</summary>
    ReferrerDetails? GetInstallReferrer();
    void EndConnection();
}

/// <summary>The platform bridge the install-referrer query goes through.</summary>
public interface IInstallReferrerPlatform
{
    PlatformActivity CurrentActivity { get; }
    IInstallReferrerClient NewClient(PlatformActivity activity);
    /// <summary>The device's advertising id; throws <see cref="PlatformBridgeException"/> when the platform has no such service.</summary>
    string? GetAdvertisingId(PlatformActivity activity);
    IDeviceFacts DeviceFacts { get; }
}

/// <summary>
/// The desktop side of the bridge. A desktop has no app store install-referrer service: a connection finishes with
/// "feature not supported" on the next frame, and there is no advertising-id service.
/// </summary>
public sealed class DesktopInstallReferrerPlatform : IInstallReferrerPlatform
{
    public IDeviceFacts DeviceFacts { get; }

    public DesktopInstallReferrerPlatform(IDeviceFacts? facts = null) { DeviceFacts = facts ?? new DesktopDeviceFacts(); }

    public PlatformActivity CurrentActivity => new(DeviceFacts.PackageName);

    public IInstallReferrerClient NewClient(PlatformActivity activity) => new Client();

    public string? GetAdvertisingId(PlatformActivity activity) =>
        throw new PlatformBridgeException("no advertising-id service on this platform");

    sealed class Client : IInstallReferrerClient
    {
        bool connecting;

        public bool StartConnection(IInstallReferrerStateListener listener)
        {
            if (connecting) return false;
            connecting = true;
            MainThread.Post(() => listener.OnInstallReferrerSetupFinished(InstallReferrerResponse.FeatureNotSupported));
            PlatformFrameSystem.Ensure();
            return true;
        }

        public ReferrerDetails? GetInstallReferrer() => throw new PlatformBridgeException("install-referrer service not connected");

        public void EndConnection() => connecting = false;
    }
}
