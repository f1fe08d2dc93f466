using System.Runtime.CompilerServices;

namespace AssetPackages.Operations;

/// <summary>Lets game code <c>await</c> a package operation; the continuation runs on the main thread when it completes.</summary>
public readonly struct OperationAwaiter : INotifyCompletion
{
    private readonly PackageOperation _operation;

    internal OperationAwaiter(PackageOperation operation) => _operation = operation;

    public bool IsCompleted => _operation.IsDone;

    public void OnCompleted(Action continuation) => _operation.AddContinuation(continuation);

    public void GetResult() { }
}
