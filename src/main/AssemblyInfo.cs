// The system: launcher and runtime library that game code calls.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Main.Tests")]
// The player sets the build settings of its default run (the embedded content server's address).
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Player")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("EndToEnd.Tests")]
