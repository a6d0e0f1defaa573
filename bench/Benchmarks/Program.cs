using BenchmarkDotNet.Running;

// "soak [cycles]" is a plain run, not a benchmark: see Soak/InstantiateSoak.cs.
if (args is ["soak", .. var rest])
    return Brandolix.Benchmarks.Soak.InstantiateSoak.Run(rest);

// "frames [behaviours] [frames]" is a plain run too: see Frames/FrameRun.cs.
if (args is ["frames", .. var frameArgs])
    return Brandolix.Benchmarks.Frames.FrameRun.Run(frameArgs);

// "gcstep [behaviours] [rounds]": the maintenance step on a heap of bound behaviours, see Frames/GcStepRun.cs.
if (args is ["gcstep", .. var stepArgs])
    return Brandolix.Benchmarks.Frames.GcStepRun.Run(stepArgs);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
