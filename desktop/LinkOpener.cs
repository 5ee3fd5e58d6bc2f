using System.Diagnostics;

namespace Ulvra.Desktop;

/// <summary>
/// Opens web links in the desktop's browser. Only http and https addresses are handed on, as one
/// argument of the desktop's opener program and never through a shell, so a link cannot run
/// anything; a phone store's link ("market://...") has nothing to open it here and is refused.
/// </summary>
public static class LinkOpener
{
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static bool Open(string url)
    {
        if (!IsOpenable(url)) return false;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            { UseShellExecute = false };
            psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
