using System.Diagnostics;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>Opens a web address with the operating system's opener.</summary>
public interface IStorePageOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it could not be started.</summary>
    bool Open(Uri url);
}

/// <summary>
/// The desktop's opener: starts the system's URL opener ("xdg-open", "open", or "explorer.exe")
/// directly, with the address as its single argument: no shell reads it, so nothing in it can
/// become a command.
/// </summary>
public sealed class SystemStorePageOpener : IStorePageOpener
{
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(Uri url)
    {
        try
        {
            var info = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false, CreateNoWindow = true };
            info.ArgumentList.Add(url.AbsoluteUri);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning($"the store page could not be opened with {OpenerProgram}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Where a good rating sends the player on the desktop. Only an <c>https://</c> address named by
/// the "storeUrl" service setting is ever opened (through <see cref="IStorePageOpener"/>); with
/// none set, or when it cannot be opened, the player gets a short thank-you alert instead.
/// </summary>
public static class StorePage
{
    /// <summary>The language key of the thank-you alert.</summary>
    public const string THANKS_KEY = "rate_thanks";
    public const float THANKS_TIME = 1.6f;

    sealed class Holder { public IStorePageOpener? Opener; public int Thanked; }

    static Holder H => WorldSingleton.Get(() => new Holder());

    /// <summary>Installs the opener of this game (null: the system's).</summary>
    public static void Use(IStorePageOpener? opener) => H.Opener = opener;

    /// <summary>How many thank-you alerts were shown (diagnostics and tests).</summary>
    public static int ThanksShown => WorldSingleton.Peek<Holder>()?.Thanked ?? 0;

    /// <summary>The address when <paramref name="text"/> is an absolute https address with a
    /// host and no user name or password, else null.</summary>
    public static Uri? ParseStoreUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri;
    }

    /// <summary>The store page of the settings, or null when none (valid) is set.</summary>
    public static Uri? ConfiguredUrl => ParseStoreUrl(ServiceSettings.Current.StoreUrl);

    /// <summary>Sends the player to the store page, or thanks them when there is none to open.</summary>
    public static void OpenOrThank()
    {
        var h = H;
        if (ConfiguredUrl is { } url && (h.Opener ??= new SystemStorePageOpener()).Open(url))
        {
            Log.Info("rating: opened the store page " + url.Host);
            return;
        }
        h.Thanked++;
        Zephrin.Game.Hangar.HangarServices.AlertKey(THANKS_KEY, THANKS_TIME);
    }
}

/// <summary>The game's native hooks behind the rating prompt, the ad service and the server
/// signature, as the desktop provides them.</summary>
public static class GameUtility
{
    public static class Ecryption
    {
        /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
        public static string MD5(string str) => Utility.Ecryption.MD5(str);
    }

    public static class Native
    {
        /// <summary>The platform's review flow. On the desktop it is the store page of the
        /// settings, or a thank-you alert; <paramref name="appId"/> is not used.</summary>
        public static void GotoComment(string appId) => StorePage.OpenOrThank();

        /// <summary>The app-tracking permission request: nothing to ask on the desktop.</summary>
        public static void RequestAppTracking() { }
    }
}
