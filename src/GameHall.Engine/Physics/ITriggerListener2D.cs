namespace GameHall.Engine.Physics;

/// <summary>A component that hears the 2D trigger contacts of its object's colliders (either of the pair a trigger); the argument is the other collider.</summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerStay2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
