// The system: launcher and runtime library that game code calls.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Main.Tests")]
