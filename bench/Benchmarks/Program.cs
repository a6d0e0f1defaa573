using BenchmarkDotNet.Running;

// "soak [cycles]" is a plain run, not a benchmark: see Soak/InstantiateSoak.cs.
if (args is ["soak", .. var rest])
    return Brandolix.Benchmarks.Soak.InstantiateSoak.Run(rest);

// "frames [behaviours] [frames]" is a plain run too: see Frames/FrameRun.cs.
if (args is ["frames", .. var frameArgs])
    return Brandolix.Benchmarks.Frames.FrameRun.Run(frameArgs);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
