namespace Rollout.Platform.Physics;

/// <summary>
/// Trigger zone notifications. Both sides hear them: the zone's components get the collider that
/// came in, and the components of that collider (and of its body) get the zone's collider.
/// </summary>
/// <remarks>Delivered on the main thread inside the physics step, before the contact notifications of that step.</remarks>
public interface IZoneListener
{
    void OnZoneEntered(Collider other);

    void OnZoneStay(Collider other)
    {
    }

    void OnZoneExited(Collider other)
    {
    }
}
