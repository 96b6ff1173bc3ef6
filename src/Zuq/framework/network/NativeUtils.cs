using System.Diagnostics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Opening outside links with the desktop's handler. Only absolute http and https addresses are
/// opened, and never through a shell: the address goes to the opener as one argument.
/// </summary>
public static class NativeUtils
{
    static string m_backupUrl = "";

    /// <summary>Opens a checked address; tests replace it to see what would open.</summary>
    public static Action<string> Opener { get; set; } = OpenWithDesktop;

    public static string BackupUrl => m_backupUrl;

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url != url.Trim())
            return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(uri.Host))
            return false;
        // Control characters have no place in an address handed to another program.
        foreach (char c in url)
        {
            if (char.IsControl(c))
                return false;
        }
        return true;
    }

    /// <summary>Opens the fallback address when there is one, otherwise the first.</summary>
    public static void OpenUrl(string url, string urlIfNotRegistered)
    {
        m_backupUrl = urlIfNotRegistered ?? "";
        string target = string.IsNullOrEmpty(urlIfNotRegistered) ? url : urlIfNotRegistered;
        if (!IsOpenableUrl(target))
        {
            Logging.LogError("NativeUtils: not opening a link that is not an absolute http or https address");
            return;
        }
        try
        {
            Opener(target);
        }
        catch (Exception e)
        {
            Log.Exception("NativeUtils OpenUrl", e);
        }
    }

    static void OpenWithDesktop(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }

    public static void OpenPrivacyPolicyLink()
    {
        string url = GameZUQ.GameSettings?.PrivacyUrl ?? "";
        OpenUrl(url, url);
    }

    public static void OpenFeedbackLink()
    {
        string url = GameZUQ.GameSettings?.FeedbackUrl ?? "";
        OpenUrl(url, url);
    }

    public static void LinkToStore(GameSettings? gameSettings)
    {
        string url = GameZUQ.GameSettings?.GameLink ?? "";
        OpenUrl(url, url);
    }

    /// <summary>The app link cannot open on the desktop, so the web profile page opens.</summary>
    public static void FollowTwitter(string user) =>
        OpenUrl("twitter://user?screen_name=" + Uri.EscapeDataString(user), "https://twitter.com/" + Uri.EscapeDataString(user));

    public static void FollowFacebook(string user) =>
        OpenUrl("fb://profile/" + Uri.EscapeDataString(user), "https://www.facebook.com/" + Uri.EscapeDataString(user));

    public static void FollowInstagram(string user) =>
        OpenUrl("instagram://user?username=" + Uri.EscapeDataString(user), "https://www.instagram.com/" + Uri.EscapeDataString(user));

    public static void FollowWeChat(string user) => OpenUrl("weixin://", "https://www.wechat.com/");

    public static void OpenAppSettings() => Logging.LogError("OpenAppSettings not currently supported on current platform");

    public static void LinkToAppSettings() => OpenAppSettings();

    /// <summary>There is no platform SDK level on the desktop.</summary>
    public static int GetAndroidSDKLevel() => 0;

    /// <summary>The language of the desktop's culture; empty when there is none.</summary>
    public static string GetAndroidDeviceLanguage()
    {
        try
        {
            var culture = System.Globalization.CultureInfo.CurrentCulture;
            return culture.Equals(System.Globalization.CultureInfo.InvariantCulture) ? "" : culture.TwoLetterISOLanguageName;
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>The lines the feedback e-mail carries about the game and the device.</summary>
    public static string GetUserDataForFeedbackEmail() =>
        "title=" + (GameZUQ.GameSettings?.GameId ?? "")
        + "<br>sku=" + GameZUQ.Sku
        + "<br>lang=" + Localisation.GetLanguageCode()
        + "<br>version=" + (GameZUQ.InstanceZUQ?.Version ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "<br>device=" + DeviceModel()
        + "<br>os=" + System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    // No model to ask for on a desktop; the machine's kind says as much as the player wants to share.
    static string DeviceModel() => "desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>The device's operating-system version as three numbers (0 where absent).</summary>
    public static void iOSVersion(out int major, out int medium, out int minor) =>
        iOSVersion(System.Runtime.InteropServices.RuntimeInformation.OSDescription, out major, out medium, out minor);

    public static void iOSVersion(string operatingSystem, out int major, out int medium, out int minor)
    {
        major = medium = minor = 0;
        string text = operatingSystem ?? "";
        Logging.LogAlways("iOSVersion: " + text);
        if (text.StartsWith("iPhone OS ", StringComparison.Ordinal))
            text = text["iPhone OS ".Length..];
        else if (text.StartsWith("iOS ", StringComparison.Ordinal))
            text = text["iOS ".Length..];
        var parts = text.Split('.');
        if (parts.Length > 0) int.TryParse(parts[0], out major);
        if (parts.Length > 1) int.TryParse(parts[1], out medium);
        if (parts.Length > 2) int.TryParse(parts[2], out minor);
        Logging.LogAlways("iOSVersion: " + major + "." + medium + "." + minor);
    }

    /// <summary>Copies the render texture's whole picture into the texture at its origin; nothing when either is missing.</summary>
    public static void RenderTexToTex(RenderTexture? renderTexture, Texture? texture)
    {
        if (renderTexture == null || texture == null)
            return;
        renderTexture.CopyTo(texture);
    }

    public static void ShowMessage(string title, string message, string okText, Action? onOk) =>
        Logging.LogAlways("ShowMessage: Title " + title + " Message " + message + " ");

    public static void Init() { }

    public static void OnNativeAlertClicked(string button) { }
}
