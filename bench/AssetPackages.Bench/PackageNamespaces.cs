// The package layer's namespaces, used throughout these tests and benchmarks.
global using AssetPackages.Chunks;
global using AssetPackages.Format;
global using AssetPackages.Initialization;
global using AssetPackages.Loading;
global using AssetPackages.Operations;
global using AssetPackages.Runtime;
global using AssetPackages.Services;
global using AssetPackages.Storage;
