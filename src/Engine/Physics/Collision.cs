using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>
/// A contact as one side sees it. The world hands the same instance to every handler in turn, so it is
/// valid only during the callback.
/// </summary>
public sealed class Collision
{
    readonly ContactPoint[] points = new ContactPoint[4];
    internal PhysicsShape? self;
    internal PhysicsShape? other;
    PhysicsBody? otherBody;
    int count;

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider => other!.Owner!;
    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider ThisCollider => self!.Owner!;
    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody => otherBody!.Owner;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other side relative to this one when the contact began (zero on exit).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Contact points when the contact began; none on exit.</summary>
    public int ContactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contact points into <paramref name="buffer"/> and returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(count, buffer.Length);
        Array.Copy(points, buffer, n);
        return n;
    }

    internal void Set(PhysicsShape self, PhysicsShape other, PhysicsBody otherBody, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> contacts, bool flip)
    {
        this.self = self;
        this.other = other;
        this.otherBody = otherBody;
        RelativeVelocity = relativeVelocity;
        count = Math.Min(contacts.Length, points.Length);
        for (int i = 0; i < count; i++)
        {
            ContactPoint c = contacts[i];
            points[i] = flip ? c with { Normal = -c.Normal } : c;
        }
    }

    internal void Clear()
    {
        self = other = null;
        otherBody = null;
        count = 0;
    }
}
