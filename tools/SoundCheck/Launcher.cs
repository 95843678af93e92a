using System.Collections;
using System.Numerics;
using GameCore.Sounds;
using GamePlay.Cars;
using GamePlay.SlingShot;
using Loom;

namespace SoundCheck;

/// <summary>The level's side of the round: the vehicle pulled back and let go as a finger would, and which sound plays.</summary>
public static class Launcher
{
    public static bool Ready =>
        PlayerCarLoader.Instance?.PlayerCar is not null && SlingShotController.Instance?.carPos is not null && CarInputManager.Instance?.cam is not null &&
        GameController.Instance?.CurrentGameState == GameState.TAP_TO_PLAY;

    /// <summary>Touches the vehicle, pulls it back the whole way along the launch line over a few frames, and lets go.</summary>
    public static IEnumerator Launch(ScriptedInput pointer)
    {
        var car = PlayerCarLoader.Instance!.PlayerCar!;
        var sling = SlingShotController.Instance!;
        var cam = CarInputManager.Instance!.cam!;
        Vector2 ScreenOf(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }

        pointer.Press(ScreenOf(car.Transform.Position + new Vector3(0f, 0.9f, 0f)));
        yield return null;
        for (var i = 1; i <= 40; i++)
        {
            var k = Math.Min(1f, i / 24f);
            pointer.MoveTo(ScreenOf(sling.carPos!.Position - sling.Transform.Forward * (sling.MaxSlingShotDistance * k)));
            yield return null;
        }

        pointer.Release();
        yield return null;
    }

    /// <summary>The first of the named one-shot sounds that is playing now, or the empty text.</summary>
    public static string Playing(params string[] names)
    {
        var sounds = SoundsController.Instance;
        if (sounds is null)
        {
            return string.Empty;
        }

        foreach (var source in sounds.GetComponentsInChildren<SoundSource>())
        {
            if (!names.Contains(source.Name))
            {
                continue;
            }

            // A player of the source is out of its pool, and active, while it sounds.
            for (var i = 0; i < source.Transform.ChildCount; i++)
            {
                if (source.Transform.GetChild(i).SceneObject.ActiveSelf)
                {
                    return source.Name;
                }
            }
        }

        return string.Empty;
    }
}
