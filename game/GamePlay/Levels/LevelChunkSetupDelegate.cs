/*
 * Signature of LevelChunk.OnLevelChunkSetup, raised at the end of Setup with that checkpoint.
 */
namespace GamePlay.Levels
{
    public delegate void LevelChunkSetupDelegate(LevelChunk chunk);
}
