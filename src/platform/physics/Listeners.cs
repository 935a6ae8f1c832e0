using Rollout.Platform.Core;

namespace Rollout.Platform.Physics;

internal enum Phase
{
    Began,
    Stay,
    Ended,
}

/// <summary>
/// Hands notifications to the listening components of one side: the collider's object, then its body's
/// object when that is another one. Components are called in their order on the object; one that was
/// disabled or destroyed by an earlier call is skipped, and a failing call is logged and does not stop
/// the others.
/// </summary>
internal static class Listeners
{
    public static void Contact(SceneObject colliderObject, SceneObject? bodyObject, in Contact contact, Phase phase)
    {
        ContactOn(colliderObject, contact, phase);
        if (bodyObject != null && bodyObject != colliderObject)
        {
            ContactOn(bodyObject, contact, phase);
        }
    }

    public static void Zone(SceneObject colliderObject, SceneObject? bodyObject, Collider other, Phase phase)
    {
        ZoneOn(colliderObject, other, phase);
        if (bodyObject != null && bodyObject != colliderObject)
        {
            ZoneOn(bodyObject, other, phase);
        }
    }

    private static void ContactOn(SceneObject o, in Contact contact, Phase phase)
    {
        var components = o.Components;
        // By index: a listener may add components while we walk.
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not IContactListener listener || !IsListening(component))
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case Phase.Began:
                        listener.OnContactBegan(contact);
                        break;
                    case Phase.Stay:
                        listener.OnContactStay(contact);
                        break;
                    default:
                        listener.OnContactEnded(contact);
                        break;
                }
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(component, "contact", e);
            }
        }
    }

    private static void ZoneOn(SceneObject o, Collider other, Phase phase)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not IZoneListener listener || !IsListening(component))
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case Phase.Began:
                        listener.OnZoneEntered(other);
                        break;
                    case Phase.Stay:
                        listener.OnZoneStay(other);
                        break;
                    default:
                        listener.OnZoneExited(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(component, "zone", e);
            }
        }
    }

    // Destruction waits for the end of the frame; a component destroyed in an earlier call, or whose object
    // (or an object above it) was, hears no more.
    private static bool IsListening(Component c)
    {
        if (!c.IsActiveAndEnabled || c.DestroyRequested)
        {
            return false;
        }
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            if (o.DestroyRequested)
            {
                return false;
            }
        }
        return true;
    }
}
