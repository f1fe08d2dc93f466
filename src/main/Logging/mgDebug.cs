using Engine;

/// <summary>Network traffic lines with a wall-clock time stamp and a coloured direction tag, at warning level.</summary>
public static class mgDebug
{
    public const string green = "green";
    public const string yellow = "yellow";

    /// <summary>Logs "[time] SEND : message".</summary>
    public static void NetSend(string _msg)
        => ConsoleLogger.Warning("[" + CommTime.GetNowTimeString() + "] <color=" + green + ">SEND</color> : " + _msg);

    /// <summary>Logs "[time] RECV : message".</summary>
    public static void NetRecv(string _msg)
        => ConsoleLogger.Warning("[" + CommTime.GetNowTimeString() + "] <color=" + yellow + ">RECV</color> : " + _msg);
}
