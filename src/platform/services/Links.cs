using System.Diagnostics;

namespace Blocktown.Platform;

/// <summary>
/// Opens links in the system browser. Only absolute http and https addresses are opened; anything else
/// is refused with one warning line, so a broken or hostile link never reaches a shell.
/// </summary>
public static class Links
{
    /// <summary>What actually opens an accepted address; tests and headless runs replace it.</summary>
    public static Action<string> Opener { get; set; } = OpenInBrowser;

    /// <summary>True when the address was accepted and handed to the browser.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"not opening \"{url}\": only http and https links are opened");
            return false;
        }
        try
        {
            Opener(url!);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not open {url} in a browser ({ex.Message}); open it by hand");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    static void OpenInBrowser(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
    }
}
