using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Siegefire.App.Tests;

/// <summary>Runs the real game executable, optionally under a virtual display.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Siegefire.dll");

    public static bool XvfbAvailable => FindOnPath("Xvfb") != null;

    public static bool XdotoolAvailable => FindOnPath("xdotool") != null;

    /// <summary>Why tests that move the real mouse cannot run here, or none.</summary>
    public static string? WhyNoMouse() =>
        WhyNoWindow() ?? (XdotoolAvailable ? null : "xdotool is not installed (.ci/install-display.sh installs it)");

    /// <summary>Runs a bash script on a virtual display of its own (its DISPLAY set), with the arguments given.</summary>
    public static (int ExitCode, string Output) RunScriptUnderXvfb(string script, IEnumerable<string> args, int timeoutSeconds = 90)
    {
        using var display = new VirtualDisplay();
        var start = new ProcessStartInfo("bash", [script, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        display.Lend(start);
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

        return XvfbAvailable ? null : "Xvfb is not installed (.ci/install-display.sh installs it)";
    }

    public static (int ExitCode, string Output) Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        using var display = underXvfb ? new VirtualDisplay() : null;
        var start = new ProcessStartInfo("dotnet", [GameDll, .. args]);
        display?.Lend(start);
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
/// A virtual display (Xvfb) of one test's own. The server picks a free display number itself
/// and writes it back (-displayfd), so tests that start displays at the same moment never
/// share one: xvfb-run's search for a free number races, and the loser's game found no display.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly object StartLock = new();

    private readonly Process server;

    public VirtualDisplay()
    {
        // One server starts at a time: servers picking their numbers at the same moment could
        // both take the same one, and only one of them then answers on it.
        lock (StartLock)
        {
            var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            server = Process.Start(start)!;
            var errors = server.StandardError.ReadToEndAsync();
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result) || !Answers(number.Result.Trim()))
            {
                Dispose();
                throw new InvalidOperationException($"Xvfb did not start: {(errors.IsCompleted ? errors.Result : "no answer within 60 s")}");
            }

            Name = ":" + number.Result.Trim();
        }
    }

    /// <summary>The display's name, such as ":5".</summary>
    public string Name { get; }

    /// <summary>Points a process about to start at this display.</summary>
    public void Lend(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("XAUTHORITY");
    }

    /// <summary>Waits until the server takes connections on its display's socket (the number may come a little before).</summary>
    private static bool Answers(string number)
    {
        var endPoint = new System.Net.Sockets.UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + number);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            try
            {
                socket.Connect(endPoint);
                return true;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }

    public void Dispose()
    {
        try
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        server.Dispose();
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
