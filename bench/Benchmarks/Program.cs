using BenchmarkDotNet.Running;

// "soak [cycles]" is a plain run, not a benchmark: see Soak/InstantiateSoak.cs.
if (args is ["soak", .. var rest])
    return Brandolix.Benchmarks.Soak.InstantiateSoak.Run(rest);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
