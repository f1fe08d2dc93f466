namespace Fsm.Bench;

/// <summary>Shared work for the handlers, so that nothing is optimised away; the frame number drives the checks.</summary>
internal sealed class Counter
{
    public int Tick;
    public long Calls;
}
