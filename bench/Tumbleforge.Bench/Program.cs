using BenchmarkDotNet.Running;
using Tumbleforge.Bench;

// Run all with: dotnet run -c Release --project bench/Tumbleforge.Bench -- --filter '*'
// Quick stopwatch figures for the fair frame comparison: ... -- --frame-costs
if (args is ["--frame-costs"])
{
    FrameCostReport.Run();
    return;
}

// Game frames only, for a profiler to attach to: ... -- --run-frames Stress 3600
if (args is ["--run-frames", var scene, var count])
{
    FrameCostReport.RunFrames(Enum.Parse<FairScene>(scene), int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
