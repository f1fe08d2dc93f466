// Window benchmarks.
//   dotnet run -c Release --project bench/Window.Bench -- idle      idle patch window in a real window: allocations, draw calls, CPU per frame
//   dotnet run -c Release --project bench/Window.Bench -- sprites   1,000 sprites + 200 labels: the engine against a bare Raylib-cs loop, same window
//   dotnet run -c Release --project bench/Window.Bench -- micro     BenchmarkDotNet (in process): headless frame and draw-list collection of the idle patch window
// The first two need a display (xvfb-run -a ...).
using BenchmarkDotNet.Running;
using Window.Bench;

string mode = args.Length > 0 ? args[0] : "idle";
switch (mode)
{
    case "idle":
        return IdleWindowRun.Run();
    case "sprites":
        return SpriteSceneRun.Run();
    case "micro":
        BenchmarkRunner.Run<IdleFrameBenchmarks>(args: args[1..]);
        return 0;
    default:
        Console.Error.WriteLine($"unknown mode \"{mode}\" (idle, sprites, micro)");
        return 2;
}
