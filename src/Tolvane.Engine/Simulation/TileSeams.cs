using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Simulation;

/// <summary>
/// Smooths the seams of floors and walls built from boxes side by side. A ball rolling over one box meets
/// the edge of the next one a hair below the surface; the contact there points up and back and sits ahead of
/// the ball's lowest point, where the rolling surface moves down into the edge, so the ball hops at every
/// seam (at 12 units per second by about a third of a unit; continuous collision makes it worse). When a
/// contact on a box edge leans only a little from one of the box's faces and the body has another box right
/// across that edge (the surface goes on), the contact is rewritten as the face contact a single box would
/// give. Jitter does the like for the edges of triangle meshes; boxes have nothing of the kind. Box-on-box
/// contacts are left alone (a crate's four corners would collapse into one).
/// </summary>
internal static class TileSeams
{
    /// <summary>Contacts within this of a face normal are face contacts (left alone).</summary>
    private const float FaceCos = 0.99999f;

    /// <summary>Contacts leaning further than 30° from every face are real edges (a ledge, a corner).</summary>
    private const float EdgeCos = 0.866f;

    /// <summary>How far across the edge and below the face the continuing surface is looked for.</summary>
    private const float Probe = 0.02f;

    /// <summary>
    /// Rewrites a contact on a box edge that is a seam as the contact the continuing face would give: pushing
    /// along the face normal, at the other shape's deepest point toward the face. Turning the normal alone is
    /// not enough: a rolling ball's surface moves down into an edge ahead of its lowest point, so a contact
    /// left there still throws the ball up.
    /// </summary>
    public static void Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (IsBox(shapeA) == IsBox(shapeB)) return;
        if (shapeA is ColliderShape { Box: { } boxA } a && OnSeam(a, boxA, pointA, normal, out Vector3 faceA))
        {
            // B is pushed along the normal: out of box A, along its face.
            AtFace(shapeB, faceA, ref pointB, ref pointA, out penetration);
            normal = JitterMath.ToJ(faceA);
        }
        else if (shapeB is ColliderShape { Box: { } boxB } b && OnSeam(b, boxB, pointB, -normal, out Vector3 faceB))
        {
            AtFace(shapeA, faceB, ref pointA, ref pointB, out penetration);
            normal = JitterMath.ToJ(-faceB);
        }
    }

    private static bool IsBox(RigidBodyShape s) => s is ColliderShape { Box: not null };

    /// <summary>
    /// Moves a contact onto the plane of a face (outward normal <paramref name="face"/>, through
    /// <paramref name="onFace"/>): <paramref name="onOther"/> becomes <paramref name="other"/>'s deepest point
    /// toward the face, <paramref name="onFace"/> its foot on the plane.
    /// </summary>
    private static void AtFace(RigidBodyShape other, Vector3 face, ref JVector onOther, ref JVector onFace, out float penetration)
    {
        Jitter2.Dynamics.RigidBody body = other.RigidBody;
        Quaternion toWorld = JitterMath.ToQ(body.Orientation);
        JVector dirLocal = JitterMath.ToJ(Vector3.Transform(-face, Quaternion.Conjugate(toWorld)));
        other.SupportMap(dirLocal, out JVector supportLocal);
        Vector3 deepest = JitterMath.ToV(body.Position) + Vector3.Transform(JitterMath.ToV(supportLocal), toWorld);
        Vector3 plane = JitterMath.ToV(onFace);
        penetration = Vector3.Dot(plane - deepest, face);
        onOther = JitterMath.ToJ(deepest);
        onFace = JitterMath.ToJ(deepest + face * penetration);
    }

    /// <summary>
    /// Whether a contact at <paramref name="point"/> on <paramref name="shape"/>, whose outward normal is
    /// <paramref name="outward"/>, leans a little off a face at an edge the surface continues across.
    /// </summary>
    private static bool OnSeam(ColliderShape shape, BoxPlacement box, in JVector point, in JVector outward, out Vector3 face)
    {
        face = default;
        Jitter2.Dynamics.RigidBody body = shape.RigidBody;
        Quaternion toWorld = JitterMath.ToQ(body.Orientation);
        Quaternion toBody = Quaternion.Conjugate(toWorld);
        Vector3 o = Vector3.Transform(JitterMath.ToV(outward), toBody);

        // The box face closest to the contact direction (box axes are the rows of its placement).
        Vector3 best = default;
        float bestDot = 0f;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = i switch
            {
                0 => new Vector3(box.ToBody.M11, box.ToBody.M12, box.ToBody.M13),
                1 => new Vector3(box.ToBody.M21, box.ToBody.M22, box.ToBody.M23),
                _ => new Vector3(box.ToBody.M31, box.ToBody.M32, box.ToBody.M33),
            };
            axis = Vector3.Normalize(axis);
            float d = Vector3.Dot(o, axis);
            if (MathF.Abs(d) > MathF.Abs(bestDot))
            {
                bestDot = d;
                best = d < 0f ? -axis : axis;
            }
        }
        float lean = MathF.Abs(bestDot);
        if (lean >= FaceCos || lean < EdgeCos) return false;

        // Just across the edge (toward where the contact leans) and just under the face: inside another
        // box of the body means the surface carries on there.
        Vector3 across = o - best * Vector3.Dot(o, best);
        float len = across.Length();
        if (len < 1e-6f) return false;
        across /= len;
        Vector3 p = Vector3.Transform(JitterMath.ToV(point) - JitterMath.ToV(body.Position), toBody);
        Vector3 probe = p + (across - best) * Probe;

        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape { Box: { } other } s || ReferenceEquals(s, shape) || s.Collider.IsTrigger) continue;
            Vector3 local = Vector3.Transform(probe, other.FromBody);
            Vector3 h = other.HalfSize;
            if (MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z)
            {
                face = Vector3.Transform(best, toWorld);
                return true;
            }
        }
        return false;
    }
}
