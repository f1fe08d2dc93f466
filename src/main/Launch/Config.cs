using System.Collections.Generic;
using Engine;

/// <summary>
/// A server-address settings record; the registry of named records and the two stored address settings.
/// <c>configs</c> is a static property over a per-player value: each player has its own registry, found through
/// the calling code's player.
/// </summary>
public sealed class Config
{
    public string serverIP = BuildSettings.Current.serverIP;
    public string serverPort = "8000";
    private static readonly PlayerValue<Dictionary<string, Config>> s_configs = new(() => new());

    /// <summary>The current player's named records.</summary>
    public static Dictionary<string, Config> configs { get => s_configs.Value; set => s_configs.Value = value; }
    public string? version = null;

    private const string CenterIPKey = "Temp_IP";
    private const string CenterPortKey = "MJTemp_PORT";

    /// <summary>The stored central server address ("Temp_IP"); the empty text when never written.</summary>
    public static string Center_IP
    {
        get => LocalSave.GetString(CenterIPKey);
        set => LocalSave.SetString(CenterIPKey, value);
    }

    /// <summary>The stored central server port ("MJTemp_PORT"); the empty text when never written.</summary>
    public static string Center_PORT
    {
        get => LocalSave.GetString(CenterPortKey);
        set => LocalSave.SetString(CenterPortKey, value);
    }

    /// <summary>The record registered under <paramref name="name"/>, or null.</summary>
    public static Config? GetConfig(string name) =>
        configs.TryGetValue(name, out Config? config) ? config : null;

    /// <summary>Stores the address of the record registered as "Config".</summary>
    public static void ApplyConfig()
    {
        Config? config = GetConfig("Config");
        if (config == null)
        {
            ConsoleLogger.Error("Config.ApplyConfig: no config registered under the name \"Config\"; nothing stored");
            return;
        }
        Center_IP = config.serverIP;
        Center_PORT = config.serverPort;
    }
}
