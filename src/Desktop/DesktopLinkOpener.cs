using System.Diagnostics;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>Opens web links in the system's browser; anything but an absolute http or https address is refused.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public bool Open(Uri uri)
    {
        // Handing a bare path to the shell would run it if it names a program: only web links go out.
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
