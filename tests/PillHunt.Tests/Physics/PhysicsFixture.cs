/*
 * Sets up one world with a headless host and creates boxes, spheres and floors in it for the
 * physics tests. Objects join the world as they are constructed, and time moves on only when a
 * test steps the host or calls Run. Static queries need the scope from Enter, held for as long as
 * they are used.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Physics;

namespace PillHunt.Tests.Physics;

/// <summary>A small world with helpers to build physics scenes.</summary>
internal sealed class PhysicsFixture
{
    public World World { get; } = new("physics-test");
    public HeadlessHost Host { get; }
    public PhysicsWorld Physics => World.Get<PhysicsWorld>();

    /// <summary>
    /// The default frame is 0.02 s, so a test that steps 50 times covers one second.
    /// </summary>
    public PhysicsFixture(float frameTime = 1f / 50f) => Host = new HeadlessHost(World, frameTime);

    public GameObject Floor(float y = 0, Vector3? size = null)
    {
        var g = new GameObject("Floor", World);
        // The default slab is 1 thick, so lowering its centre by 0.5 puts the top surface exactly
        // at y.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = size ?? new Vector3(40, 1, 40);
        return g;
    }

    public GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var g = new GameObject(name, World) { Layer = layer };
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = size;
        return g;
    }

    public (GameObject Go, Rigidbody Body) DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1, int layer = 0)
    {
        var g = new GameObject(name, World) { Layer = layer };
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = g.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (g, rb);
    }

    public (GameObject Go, Rigidbody Body) DynamicSphere(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var g = new GameObject(name, World) { Layer = layer };
        g.Transform.Position = position;
        g.AddComponent<SphereCollider>().Radius = radius;
        var rb = g.AddComponent<Rigidbody>();
        return (g, rb);
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public World.Scope Enter() => World.Enter();
}
