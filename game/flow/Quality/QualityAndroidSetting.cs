/*
 * Measures the frame rate from the prologue's start until the next state change, then logs the
 * result. OnGameStateChanged switches Active, and Update samples only while it is set. The samples
 * form a sliding window of about one second, so their count serves as the frame rate.
 */
using Loom;

/// <summary>Watches the frame rate while the game is in the prologue and only reports it.</summary>
public class QualityAndroidSetting : Component
{
    public bool Active;
    public int FPSMargin = 10;

    private readonly Queue<float> deltaTimes = new();
    private float totalTime;
    private int averageFPS;
    private float lastTime;
    private float delta;
    private GameController? controller;

    public int AverageFPS => averageFPS;

    protected override void Awake()
    {
        controller = GameController.Instance;
        if (controller is not null)
        {
            controller.OnGameStateChangedEvent += OnGameStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (controller is not null && !GameController.GameWasDestroyed)
        {
            controller.OnGameStateChangedEvent -= OnGameStateChanged;
        }
    }

    protected override void Update()
    {
        if (!Active)
        {
            return;
        }

        delta = Time.RealtimeSinceStartup - lastTime;
        // Old samples leave before the new one enters. With steady frames of 0.25 s the count
        // settles at 5: four add up to 1, which is not trimmed, and the fifth brings the sum to
        // 1.25.
        while (totalTime > 1f && deltaTimes.Count > 0)
        {
            totalTime -= deltaTimes.Dequeue();
            averageFPS--;
        }

        deltaTimes.Enqueue(delta);
        totalTime += delta;
        averageFPS++;
        lastTime = Time.RealtimeSinceStartup;
    }

    private void OnGameStateChanged(GameState state, object[] args)
    {
        if (state == GameState.PROLOG && !Active)
        {
            Active = true;
            // Restarts the clock so that the first delta does not include the time spent inactive.
            lastTime = Time.RealtimeSinceStartup;
            EngineLog.Info("Fps Active");
            return;
        }

        if (!Active)
        {
            return;
        }

        EngineLog.Info("FPS set: " + EngineApp.TargetFrameRate);
        EngineLog.Info("Fps deactive " + averageFPS);
        Active = false;
        // With the default margin of 10 and a target of 60, a count of 49 is reported and 50 is
        // not.
        if (averageFPS + FPSMargin < EngineApp.TargetFrameRate)
        {
            EngineLog.Info("To low FPS!!!");
        }
    }
}
