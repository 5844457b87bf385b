using BenchmarkDotNet.Running;
using Siegefire.Bench;

// "render" runs the windowed frame-rate measurement (needs a display, e.g. xvfb-run);
// anything else goes to BenchmarkDotNet's switcher over this assembly's benchmarks.
if (args.Length > 0 && args[0] == "render")
{
    RenderBenchmark.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(RenderBenchmark).Assembly).Run(args);
