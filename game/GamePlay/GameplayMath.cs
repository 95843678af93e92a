namespace GamePlay;

/// <summary>Rounding and configuration-asset helpers shared by the gameplay.</summary>
public static class GameplayMath
{
    /// <summary>Nearest integer, halves to the even neighbour; a value that is not finite gives 0, one beyond int saturates.</summary>
    public static int RoundToInt(float value)
    {
        if (!float.IsFinite(value))
        {
            return 0;
        }

        var rounded = MathF.Round(value, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }
}
