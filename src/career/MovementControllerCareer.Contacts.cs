/*
 * Turns the skater's zone and contact notifications into the machine parameters "OnSurface",
 * "Grind" and "Fall". The zone handlers tell two layers apart: the platform puts the deck on the
 * rail or takes it off, the area around it starts depth glides. The contact handlers count touches
 * of level geometry, so "OnSurface" stays true until the last one ends. Rail entries and landings
 * both pass ApplyStance first, and a failed check ends in the fall trigger. Both then restore
 * savedVelocity, and the rail height tests read lastPos, so these fields must be kept up to date
 * outside the handlers.
 */
using System.Numerics;
using Rollout.Feedback;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Career;

// Contacts and zones become parameters, depth shifts, sounds and stance decisions first; the notification
// is forwarded to the state last, so that a transition the change caused has already run and the new state
// hears it (a rail entry raises "Grind", and the grind state then attaches the deck to the rail).
public sealed partial class MovementControllerCareer
{
    public void OnZoneEntered(Collider other)
    {
        // A zone can be entered before the first frame; repeated calls return at once. The machine
        // is still null afterwards if config or deckRig is missing.
        SetUp();
        if (stateMachine == null)
        {
            return;
        }
        int layer = other.Layer;
        if (layer == grindPlatformLayer)
        {
            // The deck is not squared here, because the grind state sets its rotation from
            // ForwardDir when it attaches the deck.
            if (!ApplyStance(rotateDeck: false))
            {
                stateMachine.SetTrigger(CareerStateGraph.FallTrigger);
                return;
            }
            deckRig!.Velocity = savedVelocity;
            if (RailBand.Holds(other, lastPos, RailBand.EntryTolerance, out float h))
            {
                StopDepthShift();
                // StopDepthShift leaves the field set, and a stopped routine never reaches its own
                // clearing line. A handle left here would keep OnZoneStay from starting another
                // glide.
                zOffsetRoutine = null;
                var p = deckRig.Position;
                deckRig.Position = new Vector3(p.X, h, other.Transform.Position.Z);
                // Height and depth are set before this call, since the grind state parents the
                // deck to the rail keeping its world placement.
                stateMachine.SetBool(CareerStateGraph.Grind, true);
            }
        }
        else if (layer == grindAreaLayer)
        {
            var rail = other.GetComponent<GrindArea>()?.Platform;
            if (rail != null && RailBand.Holds(rail, lastPos, 0f, out _))
            {
                StartDepthShift(rail.Transform.Position.Z, waitForSurface: false);
            }
        }
        stateMachine.OnZoneEnter(other);
    }

    public void OnZoneStay(Collider other)
    {
        if (stateMachine == null)
        {
            return;
        }
        // A held handle means a glide is running or a rail drop is waiting for its landing.
        // Starting again on each notification would reset the glide's time to 0.
        if (other.Layer == grindAreaLayer && zOffsetRoutine == null)
        {
            var rail = other.GetComponent<GrindArea>()?.Platform;
            // The exact comparison works because a finished glide writes the target depth itself
            // into z, so no new one starts on arrival.
            if (rail != null && RailBand.Holds(rail, lastPos, 0f, out _) && deckRig!.Position.Z != rail.Transform.Position.Z)
            {
                StartDepthShift(rail.Transform.Position.Z, waitForSurface: false);
            }
        }
        stateMachine.OnZoneStay(other);
    }

    public void OnZoneExited(Collider other)
    {
        if (stateMachine == null)
        {
            return;
        }
        int layer = other.Layer;
        if (layer == grindPlatformLayer)
        {
            // The grind state's exit unparents the deck and restores gravity; IsMoving then picks
            // "AirMoving" or "Air".
            stateMachine.SetBool(CareerStateGraph.Grind, false);
        }
        else if (layer == grindAreaLayer && deckRig!.Position.Z != 0f)
        {
            StartDepthShift(0f, waitForSurface: false);
        }
        stateMachine.OnZoneExit(other);
    }

    public void OnContactBegan(in Contact contact)
    {
        SetUp();
        if (stateMachine == null)
        {
            return;
        }
        int layer = contact.OtherLayer;
        if (layer == obstacleLayer)
        {
            stateMachine.SetTrigger(CareerStateGraph.FallTrigger);
            return;
        }
        if (layer == geometryLayer)
        {
            if (!ApplyStance(rotateDeck: true))
            {
                stateMachine.SetTrigger(CareerStateGraph.FallTrigger);
                return;
            }
            // Neither the first contact after set-up nor a touch added to another counts as a
            // landing. Rolling from one piece onto an overlapping one takes the count 1, 2, 1,
            // with no landing or takeoff sound.
            bool realLanding = !initCollision && numOfCollisions == 0;
            if (SoundManager.Exists)
            {
                var sounds = SoundManager.I;
                sounds.PlaySound(CareerSounds.Roll, true, false);
                if (realLanding)
                {
                    sounds.StopSound(CareerSounds.WheelsSpin);
                    sounds.StopSound(CareerSounds.Land);
                    sounds.PlaySound(CareerSounds.Land, false, false);
                    sounds.SetSoundVolume(CareerSounds.Land, 0.5f);
                }
            }
            // The landing keeps the speed the skater had in the air.
            deckRig!.Velocity = savedVelocity;
            stateMachine.SetBool(CareerStateGraph.OnSurface, true);
            numOfCollisions++;
        }
        stateMachine.OnContactEnter(contact);
        // Cleared by a contact on other layers too, but not by one that raised the fall and
        // returned above.
        initCollision = false;
    }

    public void OnContactStay(in Contact contact) => stateMachine?.OnContactStay(contact);

    public void OnContactEnded(in Contact contact)
    {
        if (stateMachine == null)
        {
            return;
        }
        if (contact.OtherLayer == geometryLayer)
        {
            numOfCollisions--;
            if (numOfCollisions == 0)
            {
                // The last surface was left.
                if (SoundManager.Exists)
                {
                    var sounds = SoundManager.I;
                    sounds.StopSound(CareerSounds.Roll);
                    sounds.StopSound(CareerSounds.Takeoff);
                    sounds.PlaySound(CareerSounds.Takeoff, false, false);
                    sounds.SetSoundVolume(CareerSounds.Takeoff, 0.8f);
                    sounds.PlaySound(CareerSounds.WheelsSpin, true, false);
                    sounds.SetSoundVolume(CareerSounds.WheelsSpin, 0.3f);
                }
                stateMachine.SetBool(CareerStateGraph.OnSurface, false);
            }
        }
        stateMachine.OnContactExit(contact);
    }

    /// <summary>
    /// The stance check: sets <see cref="ForwardDir"/> and "Fakie" for the stance the deck is in, and with
    /// <paramref name="rotateDeck"/> squares the deck onto it, dropping any tilt. False when it is in neither.
    /// </summary>
    private bool ApplyStance(bool rotateDeck)
    {
        var stance = StanceCheck.Of(deckRig!.Rotation, config!.MaxDeviationAngle);
        if (stance == Stance.Failed)
        {
            // Leaves forwardDir and the animator at the last valid stance.
            return false;
        }
        bool fakie = stance == Stance.Fakie;
        // In the normal stance the deck's right axis points to -x, and times -1 the push still
        // goes to +x.
        forwardDir = fakie ? 1 : -1;
        characterAnimator?.SetBool(FakieParameter, fakie);
        if (rotateDeck)
        {
            deckRig.Rotation = fakie ? Quaternion.Identity : Rotations.AngleAxis(180f, Vector3.UnitY);
        }
        return true;
    }
}
