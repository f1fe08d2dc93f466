/*
 * Turns a file name into its main and fallback download addresses by joining it to a host address
 * fixed at construction. FsmInitialize supplies both hosts, already ending in the platform folder
 * and resource version.
 */
using AssetPackages.Services;

public sealed partial class FsmInitialize
{
    /// <summary>Where on the content server a file of the package is downloaded from.</summary>
    public sealed class RemoteServices : IRemoteAddresses
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        /// <summary>
        /// Host "h/CDN/f/12" and file "a.bundle" give "h/CDN/f/12/a.bundle"; the slash is added
        /// here, so the host must not end in one.
        /// </summary>
        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;

        string IRemoteAddresses.MainUrl(string fileName) => GetRemoteMainURL(fileName);

        string IRemoteAddresses.FallbackUrl(string fileName) => GetRemoteFallbackURL(fileName);
    }
}
