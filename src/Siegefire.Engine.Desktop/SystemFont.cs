using System.Diagnostics;

namespace Siegefire.Engine.Desktop;

/// <summary>Finds a font file on this machine through fontconfig.</summary>
public static class SystemFont
{
    /// <summary>The file of the best match for the pattern (e.g. "sans-serif:bold"), or none when fontconfig is missing or finds nothing.</summary>
    public static string? Find(string pattern = "sans-serif:bold")
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000) || process.ExitCode != 0)
            {
                return null;
            }

            bool usable = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
