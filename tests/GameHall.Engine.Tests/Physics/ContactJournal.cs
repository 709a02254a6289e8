/*
 * Records the 2D and 3D contact callbacks of the object it sits on, so that tests can compare
 * plain lines of text. Collision callbacks go through Seen, which keeps the contact data and then
 * calls Write; trigger callbacks carry only a collider and go to Write directly. Write adds the
 * line and then runs the test's own action inside the callback.
 */
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Physics;

/// <summary>Writes every contact notification of its object as "frame kind phase other" into a shared list.</summary>
internal sealed class ContactJournal : Component, ICollisionListener, ICollisionListener2D, ITriggerListener, ITriggerListener2D
{
    /// <summary>
    /// Can be replaced by a list shared between several journals, which then shows the order of
    /// delivery across objects.
    /// </summary>
    public List<string> Lines { get; set; } = [];

    /// <summary>Runs inside the callback, after the line is written.</summary>
    public Action<string>? OnEvent { get; set; }

    public Collision2D? Last2D { get; private set; }

    public Collision? Last3D { get; private set; }

    /// <summary>
    /// Values read out during the callback, while Last2D keeps the collision object itself.
    /// </summary>
    public (System.Numerics.Vector2 Point, System.Numerics.Vector2 Normal, int Count) Seen2D { get; private set; }

    public (System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, int Count) Seen3D { get; private set; }

    private void Write(string kind, string phase, ColliderBase other)
    {
        var line = $"{Time.FrameCount} {Name} {kind} {phase} {other.Name}";
        // Added before the action runs, so the line stays even if the action throws or destroys
        // this object.
        Lines.Add(line);
        OnEvent?.Invoke(line);
    }

    public void OnCollisionEnter(Collision collision) => Seen(collision, "enter");

    public void OnCollisionStay(Collision collision) => Seen(collision, "stay");

    public void OnCollisionExit(Collision collision) => Seen(collision, "exit");

    public void OnCollisionEnter2D(Collision2D collision) => Seen(collision, "enter");

    public void OnCollisionStay2D(Collision2D collision) => Seen(collision, "stay");

    public void OnCollisionExit2D(Collision2D collision) => Seen(collision, "exit");

    public void OnTriggerEnter(Collider other) => Write("trigger", "enter", other);

    public void OnTriggerStay(Collider other) => Write("trigger", "stay", other);

    public void OnTriggerExit(Collider other) => Write("trigger", "exit", other);

    public void OnTriggerEnter2D(Collider2D other) => Write("trigger", "enter", other);

    public void OnTriggerStay2D(Collider2D other) => Write("trigger", "stay", other);

    public void OnTriggerExit2D(Collider2D other) => Write("trigger", "exit", other);

    private void Seen(Collision c, string phase)
    {
        // Both properties are set before Write, so an OnEvent action already sees the data of the
        // current contact.
        Last3D = c;
        Seen3D = (c.Point, c.Normal, c.ContactCount);
        Write("collision", phase, c.Collider);
    }

    private void Seen(Collision2D c, string phase)
    {
        Last2D = c;
        Seen2D = (c.Point, c.Normal, c.ContactCount);
        Write("collision", phase, c.Collider);
    }
}
