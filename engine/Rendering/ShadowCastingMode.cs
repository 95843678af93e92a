/*
 * Lists a renderer's shadow choices; renderers start On, ribbons Off.
 */
namespace Loom;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
