namespace Rollout.Platform.Physics;

/// <summary>
/// Solid contact notifications, for components on a collider's object or on its body's object.
/// </summary>
/// <remarks>
/// Delivered on the main thread inside the physics step, after the simulation: within one step every
/// began comes before every stay, and every stay before every ended, so that a body rolling from one
/// surface onto the next never sees a moment with neither. A stay comes every physics step while the
/// contact lasts.
/// </remarks>
public interface IContactListener
{
    void OnContactBegan(in Contact contact);

    void OnContactStay(in Contact contact)
    {
    }

    void OnContactEnded(in Contact contact)
    {
    }
}
