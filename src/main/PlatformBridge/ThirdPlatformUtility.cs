using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using ChannelSdk;
using ChannelSdk.Java;
using Engine;

/// <summary>
/// Small platform services for the game code: restarting the application, device facts, quitting, request
/// signing (HMAC-SHA1 and the canonical "key=value&amp;..." text), and the phone makers' store operations.
/// A static service of the game code: it works on the calling code's player (<see cref="EnginePlayer.Current"/>).
/// </summary>
public static class ThirdPlatformUtility
{
    /// <summary>The player's Android activity class, whose static "currentActivity" is the running activity.</summary>
    internal const string PlayerActivityClass = "com.patchbay.player.PlayerActivity";

    /// <summary>FLAG_ACTIVITY_NEW_TASK | FLAG_ACTIVITY_CLEAR_TASK.</summary>
    internal const int RestartIntentFlags = 0x10008000;

    /// <summary>
    /// Relaunches the application. On Android through the launch intent of the package, then ends this process;
    /// on desktop by starting the player again with the same arguments and ending this run. A failing step leaves
    /// the application running and reaches the caller.
    /// </summary>
    public static void RestartApp()
    {
        var player = EnginePlayer.RequireCurrent();
        if (player.Environment.IsDesktop)
        {
            RestartDesktop(player);
            return;
        }
        RestartThroughJava(player.JavaBridge, player.Environment.PackageIdentifier);
    }

    /// <summary>The Android relaunch: start the package's launch intent in a new task, finish the activity, kill the process.</summary>
    internal static void RestartThroughJava(IJavaBridge bridge, string packageIdentifier)
    {
        using var player = JavaProxy.ForClass(PlayerActivityClass, bridge);
        using var activity = player.ReadStatic<JavaProxy>("currentActivity");
        using var packageManager = activity.Invoke<JavaProxy>("getPackageManager");
        using var intent = packageManager.Invoke<JavaProxy>("getLaunchIntentForPackage", packageIdentifier)
            ?? throw new JavaBridgeException($"The package \"{packageIdentifier}\" has no launch intent; the application cannot be started again.");
        intent.Invoke<JavaProxy>("setFlags", RestartIntentFlags)?.Dispose();
        activity.Invoke("startActivity", intent);
        activity.Invoke("finish");
        using var process = JavaProxy.ForClass("android.os.Process", bridge);
        int pid = process.InvokeStatic<int>("myPid");
        process.InvokeStatic("killProcess", pid);
    }

    private static void RestartDesktop(EnginePlayer player)
    {
        var start = DesktopRestart(Environment.ProcessPath, Environment.GetCommandLineArgs(), Assembly.GetEntryAssembly()?.Location);
        // The new run reads the stored settings as this one leaves them.
        player.Settings.SaveIfChanged();
        using (Process.Start(start))
        {
        }
        player.Quit(0);
    }

    /// <summary>
    /// How to start this program again with the same arguments: the program itself, or, when it runs under the
    /// dotnet host, the host with the entry assembly first. Arguments are passed as a list, never through a shell.
    /// </summary>
    internal static ProcessStartInfo DesktopRestart(string? processPath, string[] commandLineArgs, string? entryAssembly)
    {
        if (string.IsNullOrEmpty(processPath)) throw new InvalidOperationException("The path of the running program is unknown; it cannot be started again.");
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
        string host = Path.GetFileNameWithoutExtension(processPath);
        if (string.Equals(host, "dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entryAssembly))
            start.ArgumentList.Add(entryAssembly);
        for (int i = 1; i < commandLineArgs.Length; i++) start.ArgumentList.Add(commandLineArgs[i]);
        start.WorkingDirectory = Environment.CurrentDirectory;
        return start;
    }

    /// <summary>No effect on this platform.</summary>
    public static void setClipboardData(string content)
    {
    }

    public static string GetDeviceUniqueIdentifier() => DeviceInfo.UniqueIdentifier;

    public static string GetOperatingSystem() => DeviceInfo.OperatingSystem;

    /// <summary>The device model (not a name the user gave the device).</summary>
    public static string GetDeviceName() => DeviceInfo.Model;

    public static void QuitApplication() => AppEnvironment.Quit(0);

    /// <summary>Whether this is a low-end device: always false.</summary>
    public static bool IsLow() => false;

    /// <summary>No effect on this platform (web builds attach a text input to the object).</summary>
    public static void AddWebGLInput(SceneObject inputObj)
    {
    }

    /// <summary>
    /// The HMAC-SHA1 of the UTF-8 bytes of <paramref name="encryptText"/> under the UTF-8 bytes of
    /// <paramref name="encryptKey"/>, as 40 lowercase hexadecimal digits; the uppercase form goes to standard output.
    /// </summary>
    public static string HmacSHA1Encrypt(string encryptText, string encryptKey)
    {
        ArgumentNullException.ThrowIfNull(encryptText);
        ArgumentNullException.ThrowIfNull(encryptKey);
#pragma warning disable CA5350 // the request signature the game's servers check is HMAC-SHA1
        byte[] mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(encryptKey), Encoding.UTF8.GetBytes(encryptText));
#pragma warning restore CA5350
        string upper = Convert.ToHexString(mac);
        Console.WriteLine(upper);
        return upper.ToLowerInvariant();
    }

    /// <summary>
    /// The canonical text of the pairs to sign: "key=value" joined by "&amp;", keys in the current culture's order,
    /// pairs with an empty key or value left out, nothing escaped. No pair left gives the empty text.
    /// </summary>
    public static string GetSignContent(IDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var pairs = new List<KeyValuePair<string, string>>(parameters);
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        // Keys equal under the culture's collation (differing only in ignorable characters) keep a fixed order.
        pairs.Sort((a, b) =>
        {
            int order = culture.Compare(a.Key, b.Key, CompareOptions.None);
            return order != 0 ? order : string.CompareOrdinal(a.Key, b.Key);
        });
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) continue;
            text.Append(key).Append('=').Append(value).Append('&');
        }
        if (text.Length > 0) text.Length--;
        return text.ToString();
    }

    /// <summary>The Oppo store's operations; no effect on this platform, and no callable is invoked.</summary>
    public static class Oppo
    {
        public static void processSDKLogin(Action<string>? loginSuccess, Action<string>? loginFail)
        {
        }

        public static void processPlatformPay(string orderId, long timestamp, string sign, string goodsName, string goodsDesc)
        {
        }
    }

    /// <summary>The Vivo store's operations; no effect on this platform, and no callable is invoked.</summary>
    public static class Vivo
    {
        public static void processSDKLogin(Action<string>? loginSuccess, Action<string>? loginFail)
        {
        }

        public static void processPlatformPay(string orderId, string sign, string notifyUrl, int price, string goodsName, string goodsDesc, string extrasParams)
        {
        }
    }

    /// <summary>The XiaoMi store's operations; no effect on this platform, and no callable is invoked.</summary>
    public static class XiaoMi
    {
        public static void processSDKInit(Action? initCallback)
        {
        }

        public static void processSDKLogin(Action<string>? loginCallback)
        {
        }

        public static void processPlatformPay(string orderId, string sign, int price, string goodsName, string extrasParams)
        {
        }
    }
}
