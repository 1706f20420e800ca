/*
 * Builds the scenes for the physics tests and records what happens in them. PhysicsScene names the
 * layers, installs a PhysicsWorld on a new Runtime and makes objects with Box, which gives each
 * one a ContactRecorder. Frames then steps the runtime, during which ScrollLeft moves its object
 * and the recorder collects callbacks for the test to read afterwards.
 */
using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Physics;

/// <summary>A runtime with a physics world and helpers to place bodies in it.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Runtime = new Runtime();
        var settings = new PhysicsSettings();
        // Tests refer to layers by these names, which Layer turns back into numbers through
        // World.Settings, so a renamed entry here must be renamed in the tests too.
        settings.SetLayerName(8, "Player");
        settings.SetLayerName(9, "Obstacle");
        settings.SetLayerName(10, "Walkable Surface");
        settings.SetLayerName(11, "Collectable");
        settings.SetLayerName(12, "Ignore Damage");
        World = PhysicsWorld.Install(Runtime, settings);
    }

    public Runtime Runtime { get; }

    public PhysicsWorld World { get; }

    public int Layer(string name) => World.Settings.NameToLayer(name);

    /// <summary>An object with a box collider and, unless <paramref name="kind"/> is null, a rigid body of that kind.</summary>
    public SceneObject Box(string name, Vector2 position, Vector2 size, RigidbodyType2D? kind, bool trigger = false, string? layer = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        // Without a name the object keeps the layer it was created with.
        if (layer != null)
        {
            obj.Layer = Layer(layer);
        }

        if (kind is RigidbodyType2D k)
        {
            // Fixed rotation keeps the boxes upright, so the normals on their sides stay along the
            // axes, as the tests expect.
            obj.AddComponent(new Rigidbody2D { BodyType = k, FixedRotation = true });
        }

        obj.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
        obj.AddComponent(new ContactRecorder());
        // Added last, so the body, collider, recorder and layer are all in place when the object
        // joins the runtime.
        return Runtime.Add(obj);
    }

    /// <summary>
    /// Runs count steps of equal length, so 50 frames at the default are one second. A count of 0
    /// or less does nothing.
    /// </summary>
    public void Frames(int count, double seconds = 0.02)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(seconds);
        }
    }
}

/// <summary>Writes down every collision and trigger callback its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Holds all kinds in one list in the order they arrive, so a test can check a whole sequence
    /// such as enter, stay, exit.
    /// </summary>
    public List<(string Kind, string Other, Vector2[] Normals)> Events { get; } = new();

    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    protected override void OnCollisionEnter2D(Collision2D collision) => Record("CollisionEnter", collision);

    protected override void OnCollisionStay2D(Collision2D collision) => Record("CollisionStay", collision);

    protected override void OnCollisionExit2D(Collision2D collision) => Record("CollisionExit", collision);

    /// <summary>
    /// Trigger callbacks bring a collider and no contact points, so the list of normals is left
    /// empty.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other) => Events.Add(("TriggerEnter", other.Name, []));

    protected override void OnTriggerStay2D(Collider2D other) => Events.Add(("TriggerStay", other.Name, []));

    protected override void OnTriggerExit2D(Collider2D other) => Events.Add(("TriggerExit", other.Name, []));

    /// <summary>
    /// Reads the normals out during the callback, so the stored event does not depend on the
    /// collision object afterwards. With no contacts the array is empty.
    /// </summary>
    private void Record(string kind, Collision2D collision)
    {
        var normals = new Vector2[collision.ContactCount];
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = collision.GetContact(i).Normal;
        }

        Events.Add((kind, collision.Collider.Name, normals));
    }
}

/// <summary>Moves its object left at a fixed speed after the frame updates, the way obstacles scroll.</summary>
internal sealed class ScrollLeft : Component
{
    public float Speed { get; set; } = 5;

    /// <summary>
    /// Scaling by the frame time makes Speed units per second: 5 at 0.02 s moves 0.1 a frame. The
    /// transform is moved directly, without setting a velocity on the body.
    /// </summary>
    protected override void LateUpdate() => Transform.Translate(-Speed * Time.DeltaTime, 0, 0);
}
