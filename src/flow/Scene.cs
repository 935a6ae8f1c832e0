namespace Rollout.Flow;

/// <summary>
/// The scenes the code itself loads by name: a member's name is the scene's name. The levels' and parks'
/// scenes are data, listed in content/catalogue.json.
/// </summary>
public enum Scene
{
    MainMenu = 0,
}
