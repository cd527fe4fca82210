using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;


namespace Tolvane.Game.Stages;

/// <summary>Removes a particle effect's object once its particles are gone.</summary>
public sealed class ParticleDestroy : Component
{
    public ParticleSystem? ps;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (ps != null && !ps.IsAlive) GameObject.Destroy();
    }
}
