/*
 * Forwards parameterless calls to the SoundsController under the configured name, with no fade and
 * full volume; without a controller nothing happens.
 */
using System.Numerics;
using Loom;

namespace GameCore.Sounds;

/// <summary>Plays a named sound from scene bindings.</summary>
public class Sound : Component
{
    public string name = string.Empty;

    public void Play() => SoundsController.Instance?.Play(name, 0f, 1f, Vector3.Zero);

    public void Stop() => SoundsController.Instance?.Stop(name, 0f);

    public void Pause() => SoundsController.Instance?.Pause(name);
}
