using System.Diagnostics;
using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;
using Xunit.Abstractions;

namespace Siegefire.Engine.Tests.Storage;

/// <summary>
/// A game that raises a counter every frame, killed outright at random moments: the save is
/// never left damaged and never misses a value older than a second (a write's own time allowed).
/// </summary>
public sealed class PreferencesKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 30;
    private const int Seed = 1_600;

    /// <summary>The store writes once a second; the write itself and the process's scheduling may add a little.</summary>
    private static readonly TimeSpan AllowedLoss = TimeSpan.FromSeconds(1.25);

    private readonly PreferencesFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void KillingTheGameAtAnyMomentLosesNothingOlderThanASecondAndCorruptsNothing()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Siegefire.PreferencesWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var random = new Random(Seed);
        double worstLoss = 0;
        int lastSaved = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var seen = new List<(int Value, double At)>();
            var clock = Stopwatch.StartNew();
            double killedAt;
            using (var game = Start(writer))
            {
                game.OutputDataReceived += (_, line) =>
                {
                    if (int.TryParse(line.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
                    {
                        lock (seen)
                        {
                            seen.Add((value, clock.Elapsed.TotalSeconds));
                        }
                    }
                };
                game.BeginOutputReadLine();
                while (Count(seen) == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
                {
                    Thread.Sleep(5);
                }

                Thread.Sleep(TimeSpan.FromSeconds(0.3 + (random.NextDouble() * 1.7)));

                // The loss counts to the moment of the kill: the process's teardown after it saves nothing.
                killedAt = clock.Elapsed.TotalSeconds;
                game.Kill();
                game.WaitForExit();
            }

            var log = new Log { Capture = true, WriteToStandardError = false };
            int saved;
            using (var store = new PreferencesStore(folder.FilePath, log))
            {
                saved = store.GetInt("Counter");
            }

            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
            Assert.Empty(folder.DamagedCopies());
            Assert.True(saved >= lastSaved, $"kill {kill}: the save went back from {lastSaved} to {saved}");

            // The first value the save lacks was set this long before the kill.
            lock (seen)
            {
                var firstLost = seen.FirstOrDefault(s => s.Value > saved);
                if (firstLost != default)
                {
                    worstLoss = Math.Max(worstLoss, killedAt - firstLost.At);
                }
            }

            lastSaved = saved;
        }

        output.WriteLine($"{Kills} kills, counter saved up to {lastSaved}, the oldest change lost was {worstLoss * 1000:0} ms old at its kill");
        Assert.True(worstLoss <= AllowedLoss.TotalSeconds, $"a change {worstLoss:0.000} s old was lost");
    }

    private static int Count(List<(int, double)> seen)
    {
        lock (seen)
        {
            return seen.Count;
        }
    }

    private Process Start(string writer)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(folder.Folder);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }
}
