using BenchmarkDotNet.Running;
using Tumbleforge.Bench;

// Run all with: dotnet run -c Release --project bench/Tumbleforge.Bench -- --filter '*'
// Quick stopwatch figures for the fair frame comparison: ... -- --frame-costs
if (args is ["--frame-costs"])
{
    FrameCostReport.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
