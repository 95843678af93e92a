using System.Numerics;
using Loom;

namespace Utils.SceneObjects;

/// <summary>A pooled particle effect: it goes back to its pool once its particles have died out.</summary>
public class ParticlePoolItem : SceneObjectPoolItem
{
    public ParticleSystem? mainParticle;

    public virtual void Play()
    {
        mainParticle?.Play();
        Enabled = true;
    }

    public virtual void Show(Vector3 position)
    {
        Transform.Position = position;
        Play();
    }

    protected override void Update()
    {
        if (mainParticle is null || !mainParticle.IsPlaying)
        {
            ReturnObjectToPool();
            Enabled = false;
        }
    }
}
