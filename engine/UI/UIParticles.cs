using System.Numerics;

namespace Loom.UI;

/// <summary>
/// Draws the <see cref="Loom.ParticleSystem"/> on its object into the canvas at this object's place in the hierarchy (so
/// later siblings cover it), instead of in the 3D cameras. Particle positions and sizes are in the object's units:
/// canvas units for a system simulating locally. Tinted by the system's material colour, textured by its texture or a
/// soft round spot.
/// </summary>
public sealed class UIParticles : Graphic
{
    private ParticleSystem? _system;

    public UIParticles()
    {
        raycastTarget = false;
    }

    /// <summary>The particle system drawn (the one on this object).</summary>
    public ParticleSystem? ParticleSystem => _system;

    public override Texture? MainTexture => _system?.Material?.MainTexture ?? RenderSystem.SoftDisc;

    internal override bool RebuildsEveryFrame => true;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _system = GetComponent<ParticleSystem>();
        _system?.DrawInUI(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_system is not null && _system)
        {
            _system.DrawInUI(false);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var ps = _system;
        if (ps is null || !ps || !ps.IsActiveAndEnabled || ps.ParticleCount == 0)
        {
            return;
        }

        var tint = ps.Material?.Color ?? Color.White;
        var toLocal = ps.SimulationSpace == ParticleSimulationSpace.World ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        foreach (ref readonly var p in ps.LiveParticles)
        {
            var centre = ps.SimulationSpace == ParticleSimulationSpace.World ? Vector3.Transform(p.Position, toLocal) : p.Position;
            var half = p.StartSize * 0.5f;
            var c = p.StartColor * tint * color;
            vh.AddQuad(
                new UIVertex(new Vector3(centre.X - half, centre.Y - half, 0f), c, new Vector2(0, 0)),
                new UIVertex(new Vector3(centre.X + half, centre.Y - half, 0f), c, new Vector2(1, 0)),
                new UIVertex(new Vector3(centre.X + half, centre.Y + half, 0f), c, new Vector2(1, 1)),
                new UIVertex(new Vector3(centre.X - half, centre.Y + half, 0f), c, new Vector2(0, 1)));
        }
    }
}
