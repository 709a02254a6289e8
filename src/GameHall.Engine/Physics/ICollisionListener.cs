namespace GameHall.Engine.Physics;

/// <summary>A component that hears the 3D collisions of its object's colliders (neither of the pair a trigger).</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
