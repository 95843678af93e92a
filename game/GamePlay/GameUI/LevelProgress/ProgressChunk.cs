using System.Numerics;
using GameCore.Sounds;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI.LevelProgress;

/// <summary>One marker of the progress bar: where a checkpoint run ends; it flashes and sounds when that run is won or lost.</summary>
public sealed class ProgressChunk : Component
{
    public ParticleSystem? winParticles;
    public Image? icon;
    public Color winColor = new(1f, 0.85f, 0.2f);
    public Color looseColor = new(0.95f, 0.3f, 0.25f);
    public Color normalColor = Color.White;
    public Color normalColorDisabled = new(1f, 1f, 1f, 0.45f);
    public float colorDuration = 0.6f;
    public string winSound = "ChunkCompleted";

    /// <summary>Played with the lose flash; none by default.</summary>
    public string looseSound = string.Empty;

    [NonSerializedField] private RectTransform? _rectTransform;

    public RectTransform? rectTransform => _rectTransform ??= Transform as RectTransform;

    /// <summary>Whether the marker was last drawn in its normal colour (the current or an earlier run).</summary>
    internal bool DrawnEnabled { get; private set; }

    public void Setup(Vector3 position, bool display)
    {
        Transform.Position = position;
        SceneObject.SetActive(true);
        DrawnEnabled = display;
        if (icon is not null)
        {
            icon.color = display ? normalColor : normalColorDisabled;
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    public void ShowWinAnimation()
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(winSound, 0f, 1f, Vector3.Zero);
        }

        VibrationsController.PlayWin();
        winParticles?.Play();
        Flash(winColor);
        Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Transform.TweenScale(Vector3.One, colorDuration);
    }

    public void ShowLooseAnimation()
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(looseSound, 0f, 1f, Vector3.Zero);
        }

        Flash(looseColor);
    }

    private void Flash(Color from)
    {
        if (icon is null)
        {
            return;
        }

        icon.color = from;
        icon.TweenColor(normalColor, colorDuration);
    }
}
