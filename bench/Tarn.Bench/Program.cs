using BenchmarkDotNet.Running;

// Every benchmark class of this assembly; pick with --filter, for example: --filter '*GameEvent*' --job short
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
