using System.Runtime.InteropServices;
using System.Text;

namespace PackageBuilder;

/// <summary>
/// Hard links between files that never change once written (content-named bundle files): a new version folder takes
/// an unchanged bundle from another one without copying its bytes. Where the system or the file system has no hard
/// links, the caller writes the file instead.
/// </summary>
internal static class FileLink
{
    /// <summary>Makes <paramref name="link"/> a second name of <paramref name="existing"/>; false when that cannot be done here.</summary>
    public static bool TryCreate(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Link(Terminated(existing), Terminated(link)) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static byte[] Terminated(string path) => Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", SetLastError = true, EntryPoint = "link")]
    private static extern int Link(byte[] existing, byte[] link);
}
