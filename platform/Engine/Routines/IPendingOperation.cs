namespace Engine;

/// <summary>Something that completes on a later frame: a frame routine that yields it resumes once it is done.</summary>
public interface IPendingOperation
{
    public bool IsDone { get; }
}
