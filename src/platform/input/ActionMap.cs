namespace Rollout.Platform.Input;

/// <summary>
/// The engine's actions: the game defines them and their bindings, the engine brings every action up to
/// date once per frame right after the devices are read, before the physics steps.
/// </summary>
/// <remarks>
/// Action state lives here, not in the scene, so an action held while a scene loads is still held in the
/// new scene (a pump held through a restart keeps pumping).
/// </remarks>
public sealed class ActionMap
{
    private readonly List<InputAction> actions = [];
    private readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);

    public IReadOnlyList<InputAction> All => actions;

    /// <summary>The action of that name, made on first use; a second definition returns the first.</summary>
    public InputAction Define(string name, bool isAxis = false)
    {
        if (byName.TryGetValue(name, out var existing))
        {
            return existing;
        }
        var action = new InputAction(name, isAxis);
        actions.Add(action);
        byName.Add(name, action);
        return action;
    }

    public InputAction? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Whether the player last pressed an action on the gamepad rather than the keyboard (false until any
    /// press): what texts that name the controls should speak of.
    /// </summary>
    public bool LastPressByPad { get; private set; }

    public InputAction this[string name] =>
        byName.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException("No input action named \"" + name + "\"");

    public void Update(InputState input)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            action.Update(input);
            if (action.Pressed)
            {
                LastPressByPad = action.PressedByPad;
            }
        }
    }
}
