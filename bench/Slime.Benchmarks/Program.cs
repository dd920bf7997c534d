using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--alloc-probe") { Slime.Benchmarks.AllocProbe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
