using System.Diagnostics;
using System.Runtime.InteropServices;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Services;

/// <summary>Opens a web or store page in the system's browser.</summary>
public interface IAddressOpener
{
    /// <summary>Asks for the page; answers whether the request was passed on (only http and https addresses are).</summary>
    bool Open(string address);
}

/// <summary>The one rule every opener follows: absolute http or https addresses only.</summary>
public static class WebAddress
{
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}

/// <summary>
/// Starts the system's opener with the address as its single argument (xdg-open on
/// Linux, open on macOS, explorer on Windows); no shell ever sees the address.
/// </summary>
public sealed class SystemAddressOpener(Log? log) : IAddressOpener
{
    public static string OpenerProgram =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : "xdg-open";

    public bool Open(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log?.Warning($"Address \"{address}\" not opened: only http and https addresses are");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log?.Warning($"Address {uri.AbsoluteUri} not opened: {OpenerProgram} could not be started ({e.Message})");
            return false;
        }
    }
}

/// <summary>Remembers the addresses it was asked to open and opens nothing.</summary>
public sealed class RecordingAddressOpener : IAddressOpener
{
    public List<string> Requested { get; } = [];

    public List<string> Opened { get; } = [];

    public bool Open(string address)
    {
        Requested.Add(address);
        if (!WebAddress.TryParse(address, out var uri))
        {
            return false;
        }

        Opened.Add(uri.AbsoluteUri);
        return true;
    }
}
