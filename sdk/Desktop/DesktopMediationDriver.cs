using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>The desktop mediation's clock: its object lives over scene loads and moves the mediation on every frame.</summary>
internal sealed class DesktopMediationDriver : Component
{
    public DesktopMediation? Mediation { get; set; }

    protected override void Update() => Mediation?.Tick();
}
