[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Window.Tests")]
