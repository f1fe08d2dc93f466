using System.Diagnostics;
using AssetPackages.Operations;
using AssetPackages.Runtime;

namespace PackageDownloader;

/// <summary>A headless frame loop that drives the package runtime, paced to a frame rate or back to back.</summary>
internal sealed class FrameLoop(int framesPerSecond)
{
    private readonly long _frameTicks = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;
    private long _nextFrame = Stopwatch.GetTimestamp();

    public long Frames { get; private set; }

    /// <summary>Runs frames until the operation is done; true when it succeeded.</summary>
    public bool RunUntil(PackageOperation operation)
    {
        while (!operation.IsDone)
        {
            AssetPackageManager.Update();
            Frames++;
            // What this frame finished goes on in the same frame, as the launcher's next step does, not after a wait.
            if (operation.IsDone) break;
            if (_frameTicks == 0)
            {
                // Back to back, but a frame with nothing to do gives its core to the transfers on a busy machine.
                Thread.Yield();
                continue;
            }
            _nextFrame += _frameTicks;
            long wait = _nextFrame - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else _nextFrame = Stopwatch.GetTimestamp();
        }
        return operation.Status == OperationStatus.Succeeded;
    }
}
