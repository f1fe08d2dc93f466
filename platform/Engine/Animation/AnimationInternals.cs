// The clip-animation benchmark drives the per-frame update directly.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Fsm.Bench")]
