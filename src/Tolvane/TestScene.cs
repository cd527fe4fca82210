/*
 * Builds the demo scene by code: sky and camera first, then the platform, marker and ball, then
 * the UI text. Build has the shape of a scene builder, so a caller registers it under Name and
 * loads it by that name, as the window test does. After that the scene runs itself: Rocker sets
 * the platform's rotation at each physics step, and the ball answers through its own rigidbody.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.UI;

namespace Tolvane;

/// <summary>
/// The engine's demo scene (--scene Test): a lit platform that tilts back and forth about its centre,
/// a ball rolling on it, a red marker cube at +X, and a line of UI text.
/// </summary>
public static class TestScene
{
    public const string Name = "Test";

    public static void Build(GameEngine engine)
    {
        RenderSettings settings = engine.Renderer.Settings;
        settings.Skybox = new Material(ShaderKind.Sky, "TestSky");
        settings.Skybox.SetColor("_Color1", new Color(0.98f, 0.93f, 0.86f));
        settings.Skybox.SetColor("_Color2", new Color(0.36f, 0.6f, 0.92f));

        var cam = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 11.2f, -13f);
        // LookAt turns the camera from where it stands, so the position has to be set first.
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FieldOfView = 45f;

        var platform = new GameObject("Platform", engine);
        MeshRenderer floor = platform.AddComponent<MeshRenderer>();
        floor.Mesh = Primitives.Cube;
        floor.Material = new Material(ShaderKind.Flat, "Floor") { Color = new Color(0.55f, 0.8f, 0.7f) };
        platform.Transform.LocalScale = new Vector3(7f, 0.4f, 7f);
        platform.Transform.Position = new Vector3(0f, -0.2f, 0f);
        platform.AddComponent<BoxCollider>().Size = Vector3.One;
        // Kinematic, so the platform goes where Rocker turns it and is not pushed by gravity or by
        // the ball.
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        platform.AddComponent<Rocker>();

        // The marker is no child of the platform and gets no collider here, so it stays still
        // while the platform tilts under it.
        var marker = new GameObject("PlusX", engine);
        marker.Transform.Position = new Vector3(2.6f, 0.45f, 2.6f);
        marker.Transform.LocalScale = new Vector3(0.5f);
        MeshRenderer red = marker.AddComponent<MeshRenderer>();
        red.Mesh = Primitives.Cube;
        // The window test finds this cube by colour (red above 150, green and blue below 80) and
        // by its place right of centre, so a change to either can break that test.
        red.Material = new Material(ShaderKind.Flat, "Red") { Color = new Color(0.9f, 0.12f, 0.1f) };

        var ball = new GameObject("Ball", engine);
        ball.Transform.Position = new Vector3(0f, 1.5f, 0f);
        ball.Transform.LocalScale = new Vector3(0.7f);
        MeshRenderer ballMesh = ball.AddComponent<MeshRenderer>();
        ballMesh.Mesh = Primitives.Sphere;
        ballMesh.Material = new Material(ShaderKind.Flat, "Ball") { Color = new Color(0.97f, 0.97f, 1f) };
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.UseContinuousCollision = true;

        Canvas canvas = Canvas.Create("Canvas");
        RectTransform text = RectTransform.Create("Title", canvas.RectTransform);
        text.AnchorMin = new Vector2(0f, 1f);
        text.AnchorMax = new Vector2(1f, 1f);
        text.Pivot = new Vector2(0.5f, 1f);
        text.SizeDelta = new Vector2(0f, 120f);
        text.AnchoredPosition = new Vector2(0f, -40f);
        Label label = text.GameObject.AddComponent<Label>();
        label.Text = "Tolvane engine test";
        label.FontSize = 44f;
        label.ShadowOffset = new Vector2(0f, -3f);
    }

    /// <summary>Tilts its object back and forth about the X axis, one step per physics step.</summary>
    public sealed class Rocker : Component
    {
        /// <summary>
        /// Simulated seconds, summed from physics steps, so the motion does not depend on how fast
        /// the machine draws.
        /// </summary>
        private float _t;

        protected override void FixedUpdate()
        {
            _t += Time.FixedDeltaTime;
            // 0.8 radians per second gives a swing of about 7.9 s between -12 and 12 degrees; the
            // third angle below swings 6 degrees in about 12.6 s, and the two together repeat
            // after about 63 s.
            float angle = 12f * MathF.Sin(_t * 0.8f);
            // The rotation is set outright from _t, not added to the last one, so rounding errors
            // do not pile up.
            Transform.Rotation = Rotations.FromEuler(angle, 0f, 6f * MathF.Sin(_t * 0.5f));
        }
    }
}
