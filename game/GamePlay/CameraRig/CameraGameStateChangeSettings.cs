namespace GamePlay.CameraRig
{
    /// <summary>Rides in a game-state change's arguments to stretch or shorten the camera poses' tweens.</summary>
    public class CameraGameStateChangeSettings(float cameraDurationChangeMultipler)
    {
        private readonly float cameraDurationChangeMultipler = cameraDurationChangeMultipler;

        public float CameraDurationChangeMultipler => cameraDurationChangeMultipler;
    }
}
