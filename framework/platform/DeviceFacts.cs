using System.Globalization;
using System.Runtime.InteropServices;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>Facts of the device the install-referrer report carries. A fact that cannot be read is "" or 0.</summary>
public interface IDeviceFacts
{
    string PackageName { get; }
    string AppVersion { get; }
    string OsVersion { get; }
    string Manufacturer { get; }
    string Model { get; }
    /// <summary>Language and country of the default locale ("en_US").</summary>
    string Locale { get; }
    string Carrier { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Pixels per density-independent pixel (dpi / 160).</summary>
    float ScreenDensity { get; }
    int CpuCores { get; }
    /// <summary>Size and free space of the storage that holds the data directory, in bytes.</summary>
    long StorageTotalBytes { get; }
    long StorageFreeBytes { get; }
    string TimeZone { get; }
}

/// <summary>
/// The facts of this machine, read when asked: operating-system release, vendor and product name where the firmware
/// tells them, locale, display, processors, the data directory's drive and the time zone. A desktop has no mobile
/// carrier, so that fact is empty.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string DefaultPackageName = "com.qelto.neonvolley";

    public string PackageName => Read(nameof(PackageName), () => DefaultPackageName, "");
    public string AppVersion => Read(nameof(AppVersion), () => Application.Version, "");
    public string OsVersion => Read(nameof(OsVersion), OsRelease, "");
    public string Manufacturer => Read(nameof(Manufacturer), () => Firmware("sys_vendor"), "");
    public string Model => Read(nameof(Model), () => Firmware("product_name"), "");
    public string Locale => Read(nameof(Locale), LocaleText, "");
    public string Carrier => "";
    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    public float ScreenDensity => Screen.Dpi / 160f;
    public int CpuCores => Environment.ProcessorCount;
    public long StorageTotalBytes => Read(nameof(StorageTotalBytes), () => Drive().TotalSize, 0L);
    public long StorageFreeBytes => Read(nameof(StorageFreeBytes), () => Drive().AvailableFreeSpace, 0L);
    public string TimeZone => Read(nameof(TimeZone), () => TimeZoneInfo.Local.Id, "");

    static T Read<T>(string fact, Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception e)
        {
            Log.Exception(e, "DesktopDeviceFacts: " + fact);
            return fallback;
        }
    }

    static string OsRelease()
    {
        // The kernel or system release number, like a phone's OS release text.
        var v = Environment.OSVersion.Version;
        return v.Build >= 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";
    }

    static string Firmware(string name)
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return "";
        string path = "/sys/class/dmi/id/" + name;
        return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
    }

    static string LocaleText()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.Name.Length == 0) return "";
        string language = culture.TwoLetterISOLanguageName;
        string country = culture.IsNeutralCulture ? "" : new RegionInfo(culture.Name).TwoLetterISORegionName;
        return language + "_" + country;
    }

    static DriveInfo Drive()
    {
        string dir = string.IsNullOrEmpty(Application.DataPath) ? AppContext.BaseDirectory : Application.DataPath;
        while (!Directory.Exists(dir) && Path.GetDirectoryName(dir) is { } parent) dir = parent;
        return new DriveInfo(Path.GetFullPath(dir));
    }
}
