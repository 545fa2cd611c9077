using System.Numerics;

namespace PillHunt.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a body is swept between steps so fast throws do not pass through thin walls.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Triggers are skipped.</summary>
    Ignore,
    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}

/// <summary>Freedom of one axis of a <see cref="ConfigurableJoint"/>.</summary>
public enum JointMotion
{
    Free,
    Locked,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>Where the ray met the surface; for a sphere cast, the point of first touch.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the cast direction until the hit.</summary>
    public float Distance { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"hit {Collider.GameObject.Name} at {Point} d={Distance:0.###}";
}

/// <summary>A point of contact of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// What a component hears about a touch: the other collider, its object and body,
/// the speed at which the two met, the contact points and the impulse that pushed them apart.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
        Impulse = impulse;
    }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other side relative to this side, taken just before the step in which they met.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact points; the normal points from the other collider toward this one. Never empty for an enter event.</summary>
    public ContactPoint[] Contacts { get; }

    public int ContactCount => Contacts.Length;

    /// <summary>Total impulse (newton seconds) the contact applied to this side during the step, all substeps
    /// together (zero for an exit). A plain hit is stopped within its first step, so the enter event carries
    /// nearly all of it; a hit caught by the continuous sweep is stopped just short of the surface and may
    /// spread over the enter step and the next one.</summary>
    public Vector3 Impulse { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>Called once when a collider of this object (or of this body) starts touching another.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Called once per physics step while two colliders keep touching, after the step of the enter event.</summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}

/// <summary>Called once when two colliders stop touching (or one of them is disabled or destroyed).</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

/// <summary>Called once when a collider enters a trigger of this object, or this object's collider enters a trigger.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called once when a collider leaves a trigger (or either one is disabled or destroyed).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Says whether a query takes a hit (false: skip it and look further). It runs while the query walks the
/// world, so it may only look at the hit, never run another query.</summary>
public delegate bool HitFilter(in RaycastHit hit);
