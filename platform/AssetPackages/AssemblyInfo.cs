[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("AssetPackages.Tests")]
