using BenchmarkDotNet.Running;

namespace Corral.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- --filter '*Frame*'
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- physics-tuning
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- rope-stretch
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- frame-alloc [LEVEL...]
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- crowd [200|1000] [--laps N]
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- ui-alloc
    // xvfb-run -a dotnet run -c Release --project benchmarks/Corral.Benchmarks -- window-crowd [200|1000]
    // xvfb-run -a dotnet run -c Release --project benchmarks/Corral.Benchmarks -- window-alloc [LEVEL] [--types]
    // dotnet run -c Release --project benchmarks/Corral.Benchmarks -- physics-peers [substeps=N] [threads=0|1|auto]
    public static void Main(string[] args)
    {
        if (args is ["physics-tuning"])
        {
            PhysicsTuning.Run();
            return;
        }
        if (args is ["physics-peers", .. var peerArgs])
        {
            PeerScene.Run(peerArgs);
            return;
        }
        if (args is ["window-alloc", .. var windowArgs])
        {
            Environment.ExitCode = WindowAllocation.Run(windowArgs);
            return;
        }
        if (args is ["window-crowd", .. var windowCrowd])
        {
            Environment.ExitCode = WindowCrowd.Run(windowCrowd);
            return;
        }
        if (args is ["crowd", .. var crowd])
        {
            CrowdFrames.Run(crowd);
            return;
        }
        if (args is ["ui-alloc"])
        {
            UiAllocation.Run();
            return;
        }
        if (args is ["frame-alloc", .. var levels])
        {
            FrameAllocation.Run(levels);
            return;
        }
        if (args is ["rope-stretch"])
        {
            RopeStepBenchmarks.MeasureStretch();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
