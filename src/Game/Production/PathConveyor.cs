using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Paths;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A curved belt that steers the bodies on it along a bezier path (in world space), pulling them back
/// towards its centre line. It stands in the scene by itself, not as a machine part.
/// </summary>
public class PathConveyor : Component, ICollisionHandler
{
    public BezierPath? path;

    /// <summary>Path length per texture repeat.</summary>
    public float pathLength = 10f;

    public Material? material;
    public float speed = 1f;

    /// <summary>The pull toward the path's centre line.</summary>
    public float sentradeSpeed = 0.5f;

    /// <summary>Texture scroll per unit of speed.</summary>
    public float materialSpeed = 0.5f;

    public Vector3 direction;
    public readonly List<Rigidbody> onBelt = new();

    protected override void Start()
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        material = renderer is not null ? renderer.Material : null;
        if (material is not null && path is not null && pathLength > 0f)
            material.MainTextureScale = new Vector2(1f, MathF.Max(1f, MathF.Floor(path.Length / pathLength)));
        direction = Transform.TransformDirection(direction);
        if (direction.LengthSquared() < 1e-10f) direction = Transform.Forward;
    }

    protected override void Update()
    {
        if (path is null) return;
        for (int i = 0; i < onBelt.Count; i++)
        {
            Rigidbody body = onBelt[i];
            if (!body)
            {
                onBelt.RemoveAt(i--);
                continue;
            }
            Vector3 position = body.Position;
            float d = path.GetClosestDistanceAlongPath(position);
            Vector3 velocity = speed * path.GetDirectionAtDistance(d, EndOfPathInstruction.Loop);
            velocity += sentradeSpeed * (path.GetPointAtDistance(d, EndOfPathInstruction.Loop) - position);
            body.Velocity = velocity;
        }
        if (material is not null)
        {
            Vector2 offset = material.MainTextureOffset;
            float y = offset.Y - (speed * Time.DeltaTime * materialSpeed) % 1f;
            material.MainTextureOffset = new Vector2(offset.X, y - MathF.Floor(y));
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        Rigidbody? body = collision.Rigidbody;
        if (body is not null && !onBelt.Contains(body)) onBelt.Add(body);
    }

    public void OnCollisionExit(Collision collision)
    {
        Rigidbody? body = collision.Rigidbody;
        if (body is not null) onBelt.Remove(body);
    }
}
