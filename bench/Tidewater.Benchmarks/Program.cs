using BenchmarkDotNet.Running;

// `make bench` runs every suite; `make bench ARGS="--filter *Lua*"` picks some.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args);

public partial class Program;
