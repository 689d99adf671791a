using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zephrin.Engine;

/// <summary>How the device could reach the internet, as far as the machine can tell from its
/// network interfaces (nothing is sent): none usable, only a mobile-data link, or a local network
/// (wired or Wi-Fi).</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Facts about the machine and the installation: system language and region, a stable
/// per-installation device id (kept in the data folder), the machine's name, the platform, the
/// application version, internet reachability and local addresses. Nothing here sends traffic.
/// </summary>
public static class DeviceInfo
{
    /// <summary>The system language by name ("English", "ChineseSimplified", "ChineseTraditional", "Japanese", …; "Unknown" when not known).</summary>
    public static string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>The system language's two-letter code ("en", "zh"; "iv" for the invariant culture).</summary>
    public static string LanguageCode => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>The system region's two-letter code ("US", "CN"), or "" when the system has none.</summary>
    public static string Region
    {
        get
        {
            try
            {
                var name = CultureInfo.CurrentCulture.Name;
                if (name.Contains('-')) return new RegionInfo(name).TwoLetterISORegionName;
                var r = RegionInfo.CurrentRegion.TwoLetterISORegionName;
                return r == "IV" ? "" : r;
            }
            catch (ArgumentException) { return ""; }
        }
    }

    /// <summary>A stable id of this installation (32 lower-case hex digits), created on first use and kept in the data folder.</summary>
    public static string DeviceId => World.Current?.Service<DeviceIdentity>().Id ?? throw new InvalidOperationException("no world is running on this thread");

    /// <summary>The machine's name as the operating system reports it.</summary>
    public static string DeviceName => Environment.MachineName;
    /// <summary>The operating system's description (the desktop has no device model to
    /// report).</summary>
    public static string DeviceModel => RuntimeInformation.OSDescription;
    /// <summary>The operating system's description and version, e.g. "Ubuntu 24.04.1
    /// LTS".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    /// <summary>"WindowsPlayer", "OSXPlayer" or "LinuxPlayer" (works without a world
    /// too).</summary>
    public static string Platform => World.Current?.Application.Platform ?? (System.OperatingSystem.IsWindows() ? "WindowsPlayer" : System.OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer");
    /// <summary>The current world's game version, or "" without a world.</summary>
    public static string AppVersion => World.Current?.Application.Version ?? "";

    /// <summary>Best effort without network traffic: reachable when a non-loopback interface is up with an address.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                var best = NetworkReachability.NotReachable;
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (!IsUsable(ni)) continue;
                    if (ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                    {
                        if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    }
                    else return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
                return best;
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>The machine's own addresses on interfaces that are up (IPv4 first), without loopback.</summary>
    public static IReadOnlyList<string> LocalAddresses
    {
        get
        {
            var v4 = new List<string>();
            var v6 = new List<string>();
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                    {
                        var a = ua.Address;
                        if (System.Net.IPAddress.IsLoopback(a)) continue;
                        if (a.AddressFamily == AddressFamily.InterNetwork) v4.Add(a.ToString());
                        else if (a.AddressFamily == AddressFamily.InterNetworkV6) v6.Add(a.ToString());
                    }
                }
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException) { }
            v4.AddRange(v6);
            return v4;
        }
    }

    static bool IsUsable(NetworkInterface ni)
    {
        if (ni.OperationalStatus != OperationalStatus.Up) return false;
        if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return false;
        foreach (var ua in ni.GetIPProperties().UnicastAddresses)
            if (!System.Net.IPAddress.IsLoopback(ua.Address) && !ua.Address.IsIPv6LinkLocal) return true;
        return false;
    }

    /// <summary>The language name of a culture, as the game's language tables use it.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        if (code == "zh")
        {
            var n = culture.Name;
            var traditional = n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        return Languages.TryGetValue(code, out var name) ? name : "Unknown";
    }

    static readonly Dictionary<string, string> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian", ["ca"] = "Catalan",
        ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese",
        ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["no"] = "Norwegian", ["nn"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
        ["hi"] = "Hindi",
    };
}

/// <summary>The per-installation device id of a world's data folder ("device-id"). A missing or
/// damaged file gets a fresh id (logged); when the folder cannot be written the id lasts for the run.</summary>
public sealed class DeviceIdentity
{
    /// <summary>Name of the file in the data folder that holds the id.</summary>
    public const string FileName = "device-id";
    string? _id;

    /// <summary>The id (32 lower-case hex digits): read from the data folder on first use, or made
    /// and written there; a damaged file is replaced.</summary>
    public string Id => _id ??= LoadOrCreate();

    static bool IsValid(string s) => s.Length == 32 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    static string LoadOrCreate()
    {
        var dir = World.Current?.Application.PersistentDataPath;
        var id = Guid.NewGuid().ToString("N");
        if (dir == null) return id;
        var path = Path.Combine(dir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text)) return text;
                Log.Warning($"{path}: the device id is damaged ('{(text.Length > 40 ? text[..40] + "…" : text)}'); a new one is made");
            }
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot keep the device id ({e.Message}); it lasts for this run only");
        }
        return id;
    }
}
