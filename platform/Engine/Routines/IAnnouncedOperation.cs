namespace Engine;

/// <summary>
/// A pending operation that announces its completion on the main thread: a frame routine that yields it resumes at the
/// announcement, in the frame the operation completes, rather than at the next update phase's check.
/// </summary>
public interface IAnnouncedOperation : IPendingOperation
{
    /// <summary>Calls <paramref name="continuation"/> once, on the main thread, when the operation completes; at once when it is done.</summary>
    public void WhenDone(Action continuation);
}
