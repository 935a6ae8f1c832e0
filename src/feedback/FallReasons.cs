namespace Rollout.Feedback;

/// <summary>What the HUD says a fall came from, the same words in both modes.</summary>
public static class FallReasons
{
    public const string BadLanding = "Bad landing";
    public const string HitObstacle = "Hit an obstacle";
    public const string FellIn = "Fell in";
}
