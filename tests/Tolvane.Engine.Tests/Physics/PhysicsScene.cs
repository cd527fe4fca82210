using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A headless engine and builders for the small scenes the physics tests need.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsScene() => Engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 1 });

    public GameEngine Engine { get; }

    public PhysicsWorld World => Engine.Physics;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>A dynamic ball tagged "Player", as the game's ball is.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Builds into this scene's engine: called on the scene, not without one.")]
    public Rigidbody Ball(Vector3 position, float radius = 0.5f, bool ccd = true)
    {
        var go = new GameObject("Ball") { Tag = "Player" };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.UseContinuousCollision = ccd;
        rb.AngularDamping = 0f;
        return rb;
    }

    /// <summary>A box collider on its own object (static unless a rigidbody is added above it).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Builds into this scene's engine: called on the scene, not without one.")]
    public BoxCollider Box(Vector3 position, Vector3 size, Transform? parent = null, string name = "Box")
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A kinematic platform 10 × 1 × 10 whose top is at y = 0, built like a game shape: a root with a
    /// rigidbody and the floor as child tiles.
    /// </summary>
    public Rigidbody TiledPlatform(int tilesPerSide = 5)
    {
        var root = new GameObject("Shape");
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        float tile = 10f / tilesPerSide;
        for (int x = 0; x < tilesPerSide; x++)
        {
            for (int z = 0; z < tilesPerSide; z++)
            {
                var pos = new Vector3(-5f + tile * (x + 0.5f), -0.5f, -5f + tile * (z + 0.5f));
                Box(pos, new Vector3(tile, 1f, tile), root.Transform, "Tile");
            }
        }
        return rb;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Turns its object about a world point every physics step, like the tilt input does.</summary>
internal sealed class Tilter : Component
{
    public Func<Vector3> Pivot = () => Vector3.Zero;
    public Vector3 Axis = Vector3.UnitX;
    public float DegreesPerStep;
    public int Steps;

    protected internal override void FixedUpdate()
    {
        if (Steps <= 0) return;
        Steps--;
        Transform.RotateAround(Pivot(), Axis, DegreesPerStep);
    }
}

/// <summary>Records every trigger entry it is told about.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<(Collider Other, string Tag)> Entries = [];

    protected internal override void OnTriggerEnter(Component other) => Entries.Add(((Collider)other, other.GameObject.Tag));
}
