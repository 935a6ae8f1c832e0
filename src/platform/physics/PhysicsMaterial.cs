using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

/// <summary>How the values of the two materials of a contact make the contact's value.</summary>
/// <remarks>When the two materials ask for different rules, the later member of this list wins.</remarks>
public enum MaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Friction and bounciness of a collider's surface, a data asset shared by every collider that names it.
/// Changing a value takes effect at the next physics step, on contacts already in progress too.
/// </summary>
public sealed class PhysicsMaterial : DataAsset
{
    [SceneField("coefficient of friction; 0 slides freely")]
    private float friction = 0.5f;

    [SceneField("0 stops dead on impact, 1 bounces back at the impact speed")]
    private float bounciness;

    [SceneField("how this friction meets the other surface's")]
    private MaterialCombine frictionCombine = MaterialCombine.Average;

    [SceneField("how this bounciness meets the other surface's")]
    private MaterialCombine bounceCombine = MaterialCombine.Average;

    /// <summary>What a collider without a material uses.</summary>
    public static PhysicsMaterial Default { get; } = new() { AssetName = "(default)" };

    public float Friction
    {
        get => friction;
        set => friction = Math.Max(0f, value);
    }

    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Math.Clamp(value, 0f, 1f);
    }

    public MaterialCombine FrictionCombine
    {
        get => frictionCombine;
        set => frictionCombine = value;
    }

    public MaterialCombine BounceCombine
    {
        get => bounceCombine;
        set => bounceCombine = value;
    }

    /// <summary>
    /// The least friction a contact gets. The simulation lets a spinning box sliding on a triangle mesh
    /// with exactly zero friction fall through the mesh (seen with the library at 2.13.0); a thousandth
    /// is still ice and keeps it up.
    /// </summary>
    internal const float LeastFriction = 0.001f;

    internal static float CombinedFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Max(LeastFriction, Combine(Math.Max(0f, a.friction), Math.Max(0f, b.friction), (MaterialCombine)Math.Max((int)a.frictionCombine, (int)b.frictionCombine)));

    internal static float CombinedBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Clamp(Combine(a.bounciness, b.bounciness, (MaterialCombine)Math.Max((int)a.bounceCombine, (int)b.bounceCombine)), 0f, 1f);

    private static float Combine(float a, float b, MaterialCombine rule) => rule switch
    {
        MaterialCombine.Minimum => Math.Min(a, b),
        MaterialCombine.Multiply => a * b,
        MaterialCombine.Maximum => Math.Max(a, b),
        _ => (a + b) * 0.5f,
    };
}
