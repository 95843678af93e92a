/*
 * Shows the distance from the current chunk to the next, redrawn at each chunk set-up from Awake
 * until destruction.
 */
using System.Globalization;
using GamePlay.Levels;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The distance to the next checkpoint, set at each checkpoint set-up.</summary>
public sealed class DistanceView : Component
{
    public Text? value;

    protected override void Awake()
    {
        value ??= GetComponent<Text>();
        LevelChunk.OnLevelChunkSetup += OnChunkSetup;
        // A chunk set up before this subscription raises no event here, so it is drawn directly.
        if (LevelChunk.CurrentChunk is { } current)
        {
            OnChunkSetup(current);
        }
    }

    protected override void OnDestroy() => LevelChunk.OnLevelChunkSetup -= OnChunkSetup;

    private void OnChunkSetup(LevelChunk chunk)
    {
        if (value is not null)
        {
            var d = chunk.DistanceToNext;
            // A distance of 120 reads "120 m"; zero or less reads "-".
            value.text = d > 0 ? d.ToString(CultureInfo.InvariantCulture) + " m" : "-";
        }
    }
}
