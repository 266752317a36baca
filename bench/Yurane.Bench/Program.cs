using BenchmarkDotNet.Running;

namespace YuraneDiary.Bench;

// dotnet run -c Release --project bench/Yurane.Bench -- --filter '*'
public static class Program
{
    // dotnet run -c Release --project bench/Yurane.Bench -- memory   (heap after 100 and 10,000 story line reloads)
    // dotnet run -c Release --project bench/Yurane.Bench -- alloc    (what one story line reload allocates, by phase)
    //   -- alloc steps (by load step), -- alloc types (by type, sampled), -- time steps (median time of each load step)
    // xvfb-run -a dotnet run -c Release --project bench/Yurane.Bench -- window   (the real window against a bare raylib program)
    public static void Main(string[] args)
    {
        if (args is ["memory"]) { StoryMemory.Run(Console.Out); return; }
        if (args is ["alloc"]) { AllocProbe.Run(Console.Out); return; }
        if (args is ["alloc", "steps"]) { LoadStepProbe.Run(Console.Out); return; }
        if (args is ["alloc", "types"]) { AllocTypeProbe.Run(Console.Out); return; }
        if (args is ["time", "steps"]) { LoadTimeProbe.Run(Console.Out); return; }
        if (args is ["window", ..]) { Environment.ExitCode = WindowCost.Run(args[1..], Console.Out); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
