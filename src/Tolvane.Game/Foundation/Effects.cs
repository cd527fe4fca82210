using Tolvane.Engine.Assets;
using Tolvane.Engine.Rendering;


namespace Tolvane.Game.Foundation;

/// <summary>The game's particle effects, made from their templates (a gem's sparkle, the goal's, the result's).</summary>
public static class Effects
{
    /// <summary>An instance (no parent) of the effect template at <paramref name="path"/>, and its particle effect; null when the template is missing.</summary>
    public static ParticleSystem? Create(string path) =>
        Resources.Load<Template>(path)?.Instantiate().GetComponentInChildren<ParticleSystem>(includeInactive: true);
}
