[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Kit.Tests")]
