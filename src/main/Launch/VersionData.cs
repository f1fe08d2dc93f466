/// <summary>The version document served by the version service; the launcher reads the content-server fields and flags, the game code the rest.</summary>
public sealed class VersionData
{
    public string version = "1.0.0";
    public string resVer = "v1.0";
    public string resVerGM = "v1.0";
    public string centerIP = BuildSettings.Current.centerIP;
    public string centerPort = "9111";
    public string logicIP = BuildSettings.Current.logicIP;
    public string logicPort = "9112";
    public string resCDN = BuildSettings.Current.resCDN;
    public int openPay = 1;
    public int openDownload = 0;
    public int closeDebug = 0;
    public string test = "";
    public int openAd = 0;
    public string postUrl = "";
}
