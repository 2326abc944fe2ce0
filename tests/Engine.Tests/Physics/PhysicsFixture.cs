/*
 * Adds a physics world to the host fixture, along with helpers that build the usual objects and
 * two components used as probes. A test creates objects through the static helpers, calls Steps to
 * run frames, and reads transforms or the lists of a ContactLog. An object is static when it has a
 * collider alone and dynamic once it also has a Rigidbody. Pusher drives bodies from FixedUpdate.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

using Physics = Crumbleworks.Engine.Physics.Physics;

/// <summary>A host on a manual clock with a physics world; one frame of 0.02 s is one physics step.</summary>
public abstract class PhysicsFixture : HostFixture
{
    protected const float Dt = 0.02f;
    protected readonly PhysicsWorld World;

    protected PhysicsFixture()
    {
        // The base constructor has already run, so Host exists here.
        World = PhysicsWorld.ForHost(Host);
    }

    public override void Dispose()
    {
        // The host shuts down first, while the world is still there.
        base.Dispose();
        World.Dispose();
    }

    /// <summary>
    /// Fifty steps are one second of simulated time.
    /// </summary>
    protected void Steps(int n) => Host.StepFrames(n, Dt);

    protected static GameObject StaticBox(string name, Vector3 position, Vector3 size, PhysicsMaterial? material = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
        return go;
    }

    /// <summary>
    /// The centre is half a thickness below zero, which puts the top face at y = 0; a default
    /// dynamic box therefore rests at 0.25.
    /// </summary>
    protected static GameObject Ground() => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));

    protected static GameObject DynamicBox(string name, Vector3 position, float size = 0.5f, PhysicsMaterial? material = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.Material = material;
        // The rigidbody comes after the collider has its size and material, so the body starts out
        // with the final shape.
        go.AddComponent<Rigidbody>();
        return go;
    }

    protected static GameObject Trigger(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        // With no rigidbody the trigger stays where it is put.
        box.IsTrigger = true;
        return go;
    }

    protected static ContactLog Listen(GameObject go) => go.AddComponent<ContactLog>();
}

/// <summary>Records collision and trigger callbacks as "enter Name" / "exit Name" / "trigger-enter Name".</summary>
public sealed class ContactLog : Component, ICollisionHandler, ITriggerHandler
{
    public readonly List<string> Log = new();
    public readonly List<Vector3> EnterNormals = new();
    public Action<Collision>? OnEnter;
    public Action<Collision>? OnExit;

    public void OnCollisionEnter(Collision collision)
    {
        Log.Add("enter " + collision.GameObject.Name);
        // An event without contact points adds a log line but no normal, so the two lists need not
        // have the same length.
        if (collision.ContactCount > 0) EnterNormals.Add(collision.GetContact(0).Normal);
        // Runs last, so the event is already logged if the handler destroys the object or throws.
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionExit(Collision collision)
    {
        Log.Add("exit " + collision.GameObject.Name);
        OnExit?.Invoke(collision);
    }
    public void OnTriggerEnter(Collider other) => Log.Add("trigger-enter " + other.GameObject.Name);
    public void OnTriggerExit(Collider other) => Log.Add("trigger-exit " + other.GameObject.Name);
}

/// <summary>Sets the velocity of everything it is told about each physics step, as a belt does.</summary>
public sealed class Pusher : Component
{
    public readonly List<Rigidbody> Bodies = new();
    public Vector3 Velocity;

    protected override void FixedUpdate()
    {
        foreach (Rigidbody rb in Bodies)
        {
            Vector3 v = rb.Velocity;
            // Keeps the body's own vertical speed so that it can still fall; the Y of Velocity is
            // not used. Sideways speed is overwritten on each call, which makes up for what
            // friction takes.
            rb.Velocity = new Vector3(Velocity.X, v.Y, Velocity.Z);
        }
    }
}
