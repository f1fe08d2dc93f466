[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("AssetPackages.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("AssetPackages.Bench")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("EndToEnd.Tests")]
