namespace GamePlay.Cameras
{
    /// <summary>The named layers of the project's settings, by number.</summary>
    public static class LayerNames
    {
        public const int Car = 10;
        public const int Obstacle = 12;
    }
}
