using System.Numerics;
using Rollout.Platform.Physics;

namespace Rollout.Career;

/// <summary>
/// The career skater's rail zones: a grind platform checks the stance and puts the deck on the rail, a grind
/// area glides the deck in depth toward its rail while the deck is within the rail's height band, and
/// leaving either takes the skater off the rail or back to the riding line.
/// </summary>
internal sealed class CareerRailZones(MovementControllerCareer skater, CareerDepthShift depthShift, int grindAreaLayer, int grindPlatformLayer)
{
    /// <summary>False when the entry failed the stance check and raised the fall: the state must not hear it.</summary>
    public bool Entered(Collider other)
    {
        var machine = skater.StateMachine!;
        var deck = skater.DeckRig;
        int layer = other.Layer;
        if (layer == grindPlatformLayer)
        {
            if (!skater.ApplyStance(rotateDeck: false))
            {
                skater.RaiseFall(CareerFall.BadLanding);
                return false;
            }
            deck.Velocity = skater.SavedVelocity;
            if (RailBand.Holds(other, skater.LastPos, RailBand.EntryTolerance, out float h))
            {
                depthShift.Cancel();
                var p = deck.Position;
                deck.Position = new Vector3(p.X, h, other.Transform.Position.Z);
                machine.SetBool(CareerStateGraph.Grind, true);
            }
        }
        else if (layer == grindAreaLayer)
        {
            var rail = other.GetComponent<GrindArea>()?.Platform;
            if (rail != null && RailBand.Holds(rail, skater.LastPos, 0f, out _))
            {
                depthShift.Start(rail.Transform.Position.Z, waitForSurface: false);
            }
        }
        return true;
    }

    public void Stayed(Collider other)
    {
        if (other.Layer != grindAreaLayer || depthShift.IsActive)
        {
            return;
        }
        var rail = other.GetComponent<GrindArea>()?.Platform;
        if (rail != null && RailBand.Holds(rail, skater.LastPos, 0f, out _) && skater.DeckRig.Position.Z != rail.Transform.Position.Z)
        {
            depthShift.Start(rail.Transform.Position.Z, waitForSurface: false);
        }
    }

    public void Exited(Collider other)
    {
        int layer = other.Layer;
        if (layer == grindPlatformLayer)
        {
            skater.StateMachine!.SetBool(CareerStateGraph.Grind, false);
        }
        else if (layer == grindAreaLayer && skater.DeckRig.Position.Z != 0f)
        {
            depthShift.Start(0f, waitForSurface: false);
        }
    }
}
