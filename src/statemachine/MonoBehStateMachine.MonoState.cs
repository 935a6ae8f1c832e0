using Rollout.Platform.Physics;

namespace Rollout.StateMachines;

public partial class MonoBehStateMachine
{
    /// <summary>
    /// A state that may also act on its owner's notifications. Every hook does nothing unless a derived
    /// state overrides it, so a state only writes the ones it needs.
    /// </summary>
    public class MonoState(string name) : State(name)
    {
        /// <summary>A solid contact of the owner began.</summary>
        public virtual void OnContactEnter(in Contact contact)
        {
        }

        /// <summary>A solid contact of the owner goes on in this physics step.</summary>
        public virtual void OnContactStay(in Contact contact)
        {
        }

        /// <summary>A solid contact of the owner ended.</summary>
        public virtual void OnContactExit(in Contact contact)
        {
        }

        /// <summary>The owner's collider entered the trigger zone <paramref name="other"/>.</summary>
        public virtual void OnZoneEnter(Collider other)
        {
        }

        /// <summary>The owner's collider is inside the trigger zone <paramref name="other"/> in this physics step.</summary>
        public virtual void OnZoneStay(Collider other)
        {
        }

        /// <summary>The owner's collider left the trigger zone <paramref name="other"/>.</summary>
        public virtual void OnZoneExit(Collider other)
        {
        }

        /// <summary>Once per rendered frame, when the owner forwards frames.</summary>
        public virtual void FrameTick()
        {
        }

        /// <summary>Once per fixed physics step.</summary>
        public virtual void PhysicsTick()
        {
        }
    }
}
