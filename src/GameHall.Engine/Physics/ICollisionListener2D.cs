namespace GameHall.Engine.Physics;

/// <summary>A component that hears the 2D collisions of its object's colliders (neither of the pair a trigger).</summary>
public interface ICollisionListener2D
{
    void OnCollisionEnter2D(Collision2D collision);

    void OnCollisionStay2D(Collision2D collision);

    void OnCollisionExit2D(Collision2D collision);
}
