using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Siegefire.App.Tests;

/// <summary>Runs the real game executable, optionally under a virtual display.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Siegefire.dll");

    public static bool XvfbAvailable => FindOnPath("xvfb-run") != null;

    public static bool XdotoolAvailable => FindOnPath("xdotool") != null;

    /// <summary>Why tests that move the real mouse cannot run here, or none.</summary>
    public static string? WhyNoMouse() =>
        WhyNoWindow() ?? (XdotoolAvailable ? null : "xdotool is not installed (.ci/install-display.sh installs it)");

    /// <summary>Runs a bash script under a virtual display (its DISPLAY set), with the arguments given.</summary>
    public static (int ExitCode, string Output) RunScriptUnderXvfb(string script, IEnumerable<string> args, int timeoutSeconds = 90)
    {
        using var auth = new XvfbAuthFile();
        var start = new ProcessStartInfo("xvfb-run", [.. auth.XvfbRunOptions, "bash", script, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(script)} did not finish within {timeoutSeconds} s: {stdout.Result}{stderr.Result}");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Why window tests cannot run here, or none.</summary>
    public static string? WhyNoWindow()
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
        {
            return "window tests run under Xvfb on Linux only";
        }

        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return $"no window backend for {RuntimeInformation.ProcessArchitecture} Linux (raylib ships for x64 only)";
        }

        return XvfbAvailable ? null : "xvfb-run is not installed (.ci/install-display.sh installs it)";
    }

    public static (int ExitCode, string Output) Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        using var auth = new XvfbAuthFile();
        var start = underXvfb
            ? new ProcessStartInfo("xvfb-run", [.. auth.XvfbRunOptions, "dotnet", GameDll, .. args])
            : new ProcessStartInfo("dotnet", [GameDll, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s: {stderr.Result}");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>
/// The virtual display's authority file, in a folder of the test's own. Left to itself,
/// xvfb-run makes a temporary folder per run and exits with 5 instead of the game's status
/// when it cannot remove it, which happens on a busy machine with many displays at once.
/// </summary>
internal sealed class XvfbAuthFile : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "siegefire-xauth-" + Guid.NewGuid().ToString("N"));

    public XvfbAuthFile() => Directory.CreateDirectory(folder);

    public string[] XvfbRunOptions => ["-a", "-f", Path.Combine(folder, "Xauthority"), "-s", "-screen 0 1280x1024x24"];

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A display still closing may hold its lock file a moment; the folder is in the temporary folder.
        }
    }
}

/// <summary>A test that moves the real mouse over a real window; reported as skipped (with the reason) where it cannot.</summary>
public sealed class MouseWindowFactAttribute : FactAttribute
{
    public MouseWindowFactAttribute()
    {
        string? why = GameProcess.WhyNoMouse();
        if (why != null)
        {
            Skip = why;
        }
    }
}

/// <summary>A test that needs a real window; reported as skipped (with the reason) where none can open.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? why = GameProcess.WhyNoWindow();
        if (why != null)
        {
            Skip = why;
        }
    }
}

/// <summary>A table of window tests; reported as skipped (with the reason) where no window can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? why = GameProcess.WhyNoWindow();
        if (why != null)
        {
            Skip = why;
        }
    }
}
