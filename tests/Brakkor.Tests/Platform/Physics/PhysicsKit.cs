using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

/// <summary>Small builders for physics scenes: a game with no content, and boxes and spheres with or without a body.</summary>
static class PhysicsKit
{
    public const float Step = 0.02f;

    public static TestGame NewGame() => new(install: _ => { });

    public static SceneObject Box(TestGame game, string name, Vector3 at, Vector3 size, Body? body = null,
        bool trigger = false, params Part[] extra)
    {
        var o = new SceneObject(name) { Position = at };
        if (body != null) o.AddPart(body);
        o.AddPart(new BoxCollider { Size = size, IsTrigger = trigger });
        foreach (var p in extra) o.AddPart(p);
        return game.Game.Spawn(o);
    }

    public static SceneObject Sphere(TestGame game, string name, Vector3 at, float radius, Body? body = null,
        bool trigger = false, params Part[] extra)
    {
        var o = new SceneObject(name) { Position = at };
        if (body != null) o.AddPart(body);
        o.AddPart(new SphereCollider { Radius = radius, IsTrigger = trigger });
        foreach (var p in extra) o.AddPart(p);
        return game.Game.Spawn(o);
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public static void Steps(TestGame game, int count)
    {
        for (int i = 0; i < count; i++) game.Frame(Step);
    }
}

/// <summary>Keeps every contact and trigger entry its object hears.</summary>
sealed class ContactLog : Part
{
    public readonly List<Contact> Begins = new();
    public readonly List<Contact> Stays = new();
    public readonly List<Collider> Triggers = new();
    public Action<Contact>? WhenBegun;

    protected override void OnContactBegin(in Contact contact)
    {
        Begins.Add(contact);
        WhenBegun?.Invoke(contact);
    }

    protected override void OnContactStay(in Contact contact) => Stays.Add(contact);
    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

/// <summary>Pushes its object's body with the same force before every physics step.</summary>
sealed class Thruster : Part
{
    public Vector3 Force;
    public bool Relative;
    public int Steps;

    protected override void OnPhysicsStep()
    {
        var body = Owner.Get<Body>()!;
        if (Relative) body.AddRelativeForce(Force);
        else body.AddForce(Force);
        Steps++;
    }
}
