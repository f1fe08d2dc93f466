/// <summary>The language column of the launcher text table.</summary>
public enum Language
{
    ZH_CHS = 0,
    ZH_CHT = 1,
    EN_US = 2,
}
