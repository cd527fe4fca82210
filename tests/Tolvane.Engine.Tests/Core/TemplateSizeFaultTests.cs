using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;

namespace Tolvane.Engine.Tests.Core;

/// <summary>
/// Templates with sizes and placements no scene means (found by mutating the shipped gem): each is the loader's
/// warning and the default, never an exception out of instantiation or out of the physics step after it.
/// </summary>
public class TemplateSizeFaultTests
{
    [Theory]
    [InlineData("SphereCollider", "Radius", "0")]           // refused by the collider's own setter, once behind reflection's wrapper
    [InlineData("SphereCollider", "Radius", "-1")]
    [InlineData("SphereCollider", "Radius", "1e8")]         // once too large for the physics world's tree, at the next step
    [InlineData("SphereCollider", "Radius", "1e30")]
    [InlineData("BoxCollider", "Size", "[1e30, 1, 1]")]
    [InlineData("BoxCollider", "Size", "[1, 0, 1]")]
    public void A_collider_size_the_collider_refuses_is_a_warning_and_the_default_stays(string type, string field, string json)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        Template tpl = Template.Parse($$"""{ "name": "Gem", "components": [ { "type": "{{type}}", "IsTrigger": true, "{{field}}": {{json}} } ] }""", "Crystal/Gem");

        GameObject gem = tpl.Instantiate();
        t.Step(3);

        Collider c = gem.GetComponent<Collider>()!;
        Assert.True(c is SphereCollider { Radius: 0.5f } || (c is BoxCollider box && box.Size == Vector3.One));
        Assert.True(log.Contains(LogLevel.Warning, $"template=Crystal/Gem component={type} field={field}"), string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData("scale", "1e8")]
    [InlineData("scale", "[1, 1e30, 1]")]
    [InlineData("position", "[1e30, 0, 0]")]
    [InlineData("position", "[0, -3e38, 0]")]
    public void A_placement_beyond_a_million_is_a_warning_and_the_object_keeps_its_default(string key, string json)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        Template tpl = Template.Parse($$"""{ "name": "Gem", "{{key}}": {{json}}, "components": [ { "type": "SphereCollider", "Radius": 0.4 } ] }""", "Crystal/Gem");

        GameObject gem = tpl.Instantiate();
        t.Step(3);

        Assert.Equal(Vector3.One, gem.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, gem.Transform.LocalPosition);
        Assert.True(log.Contains(LogLevel.Warning, $"template=Crystal/Gem object=Gem field={key}"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_shape_too_large_for_the_physics_world_collides_with_nothing_and_the_world_steps_on()
    {
        // Each value is allowed; together they make a sphere the world's tree cannot sort.
        using var t = new TestEngine();
        using var log = Log.Capture();
        Template tpl = Template.Parse("""{ "name": "Huge", "scale": 1e6, "components": [ { "type": "SphereCollider", "Radius": 1e6 } ] }""", "Huge");

        tpl.Instantiate();
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        t.Step(5);

        Assert.True(log.Contains(LogLevel.Error, "SphereCollider on 'Huge': its shape is too large for the physics world"), string.Join("\n", log.Lines));
        Assert.True(ball.Transform.Position.Y < 0f, "the world stopped stepping");
    }
}
