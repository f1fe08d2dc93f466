/// <summary>The table of channel ids; the build's channel and the version file of each channel are named by them.</summary>
public static class Channel
{
    public static string None = "tov";
    public static string Quick = "quick";
    public static string MiniGame = "weixin";
    public static string H5 = "h5";
    public static string H5_VIVO = "h5_vivo";
    public static string H5_OPPO = "h5_oppo";
    public static string H5_XIAOMI = "h5_xiaomi";
    public static string Pellora = "pellora";
}
