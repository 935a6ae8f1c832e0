namespace Rollout.Flow;

/// <summary>Scenes by name: a member's name is the scene's name.</summary>
public enum Scene
{
    MainMenu = 0,
    Ramp = 1,
    OldBowl = 2,
    NewBowl = 3,
    TestLevel = 4,
}
