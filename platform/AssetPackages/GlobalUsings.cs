// The package layer's folders are its namespaces; inside the assembly each sees the others.
global using AssetPackages.Chunks;
global using AssetPackages.Format;
global using AssetPackages.Initialization;
global using AssetPackages.Loading;
global using AssetPackages.Operations;
global using AssetPackages.Runtime;
global using AssetPackages.Services;
global using AssetPackages.Storage;
global using AssetPackages.Transfer;
