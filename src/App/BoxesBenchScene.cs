/*
 * Lays out a grid of cubes once and then moves them all from a single component. Register only
 * adds the scene definition; the host calls Build when it loads the scene, and Build makes the
 * camera, light, floor and cubes. The transforms gathered on the way go to one Animator, which
 * works out each pose from the time and the box's index, so it keeps no motion state.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.App;

/// <summary>
/// The drawing benchmark: 1500 lit boxes in six colours bobbing and turning on a floor (a full hall's
/// worth of blocks), with the frame rate unlimited so the report shows the headroom.
/// </summary>
public static class BoxesBenchScene
{
    public const int Columns = 30, Rows = 50;

    public static void Register(GameHost host) => host.Scenes.BuildList.Add(new SceneDefinition("BenchBoxes", Build));

    static void Build(Scene scene)
    {
        GameHost host = GameHost.RequireCurrent();
        host.Time.TargetFrameRate = 0;
        using var _ = host.DeferAwake();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        cameraObject.Transform.Position = new Vector3(0f, 22f, -14f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 12f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        Primitives.Create(PrimitiveType.Plane, "Floor", new Vector3(0f, 0f, 12f), new Vector3(4f, 1f, 5f)).Material.Color = Color.FromHex("#9AA3AD");

        var palette = new[] { "#E4572E", "#F3A712", "#29335C", "#A8C686", "#669BBC", "#D81E5B" };
        var materials = palette.Select(h => new Material(Color.FromHex(h))).ToArray();
        var boxes = new Transform[Columns * Rows];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int i = r * Columns + c;
                // At 0.6 spacing, x runs from -9 to 8.4 and z from -2 to 27.4. A 0.4 cube is about
                // 0.57 across its diagonal, so neighbours turning about Y do not touch.
                MeshRenderer box = Primitives.Create(PrimitiveType.Cube, "Box", new Vector3((c - Columns / 2f) * 0.6f, 0.25f, r * 0.6f - 2f), new Vector3(0.4f, 0.4f, 0.4f));
                box.SharedMaterial = materials[i % materials.Length];
                boxes[i] = box.Transform;
            }
        new GameObject("Animator").AddComponent<Animator>().Boxes = boxes;
    }

    /// <summary>Moves every box each frame, as a running hall moves its blocks.</summary>
    sealed class Animator : Component
    {
        public Transform[] Boxes = [];

        protected override void Update()
        {
            float t = Time.TimeSinceStart;
            for (int i = 0; i < Boxes.Length; i++)
            {
                Transform b = Boxes[i];
                Vector3 p = b.LocalPosition;
                // Height is set from the base 0.25 rather than added to, so it cannot drift; the
                // index shifts the phase so that neighbours bob out of step.
                p.Y = 0.25f + 0.15f * MathF.Sin(t * 2f + i * 0.37f);
                b.LocalPosition = p;
                b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t + i * 0.1f);
            }
        }
    }
}
