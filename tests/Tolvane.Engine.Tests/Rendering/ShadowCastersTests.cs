/*
 * Checks when ShadowCasters reports that a shadow map may be kept, which needs the same light
 * matrix and the same casters in the same order as in the round before. A round is Begin, then Add
 * for each caster, then Unchanged with the light, and that last call also makes the round the new
 * reference. The theory changes one thing between two rounds, then repeats the changed round,
 * which must count as unchanged.
 */
using System.Numerics;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;

namespace Tolvane.Engine.Tests.Rendering;

public class ShadowCastersTests
{
    private static readonly Matrix4x4 Light = Matrix4x4.CreateOrthographic(8f, 8f, 0f, 20f);

    private static MeshDraw Draw(Mesh mesh, float x = 0f, int sub = 0) =>
        new() { Mesh = mesh, SubMesh = sub, LocalToWorld = Matrix4x4.CreateTranslation(x, 0f, 0f), CastShadows = true };

    /// <summary>A frame's casters: the floor, the ball and a wall at rest, or with one thing changed.</summary>
    private static MeshDraw[] Frame(string change, Mesh floor, Mesh ball, Mesh wall) => change switch
    {
        "the ball rolls a hair" => [Draw(floor), Draw(ball, 1.0001f), Draw(wall)],
        "the ball leaves the map" => [Draw(floor), Draw(wall)],
        "a caster comes in" => [Draw(floor), Draw(ball, 1f), Draw(wall), Draw(ball, 3f)],
        "the casters come in another order" => [Draw(ball, 1f), Draw(floor), Draw(wall)],
        "another part of the floor" => [Draw(floor, 0f, 1), Draw(ball, 1f), Draw(wall)],
        _ => [Draw(floor), Draw(ball, 1f), Draw(wall)],
    };

    /// <summary>
    /// The light, rebuilt mesh and remade map cases have no arm in Frame and get its resting
    /// casters; the test body applies those changes itself. The ball's move from 1 to 1.0001 shows
    /// that positions are compared without a tolerance that wide.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "the ball rolls a hair", false },
        { "the light's square moves", false },
        { "the ball leaves the map", false },
        { "a caster comes in", false },
        { "the casters come in another order", false },
        { "another part of the floor", false },
        { "the wall's mesh is rebuilt in place", false },
        { "the map was made again", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_map_is_kept_only_while_the_light_and_every_caster_stay_as_they_were(string change, bool kept)
    {
        Mesh floor = new("floor"), ball = new("ball"), wall = new("wall");
        var casters = new ShadowCasters();
        bool Unchanged(Matrix4x4 light)
        {
            casters.Begin();
            foreach (MeshDraw d in Frame(change, floor, ball, wall)) casters.Add(d);
            return casters.Unchanged(light);
        }

        casters.Begin();
        foreach (MeshDraw d in Frame("nothing", floor, ball, wall)) casters.Add(d);
        // The first round has nothing to be compared with, so it can't be unchanged.
        Assert.False(casters.Unchanged(Light));

        Matrix4x4 light = change == "the light's square moves" ? Light * Matrix4x4.CreateTranslation(0.01f, 0f, 0f) : Light;
        // The Mesh object stays the same, so comparing references alone would miss this change.
        if (change == "the wall's mesh is rebuilt in place") wall.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // Forget drops the reference round, so even identical casters and light must give false
        // next.
        if (change == "the map was made again") casters.Forget();
        Assert.Equal(kept, Unchanged(light));
        // Whatever changed is what the map holds now: the same frame once more keeps it.
        Assert.True(Unchanged(light));
    }
}
