using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Fsm.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
