namespace PackageBuilder;

/// <summary>How the launcher enters the game once the package is up to date.</summary>
public enum GameEntry
{
    /// <summary>By instantiating the template "Launch" (the default, and the only entry on phones and the web).</summary>
    LaunchTemplate,

    /// <summary>By loading the scene "BattleSimulator" (a desktop player's other entry).</summary>
    BattleScene,
}
