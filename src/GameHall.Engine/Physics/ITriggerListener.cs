namespace GameHall.Engine.Physics;

/// <summary>A component that hears the 3D trigger contacts of its object's colliders (either of the pair a trigger); the argument is the other collider.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
