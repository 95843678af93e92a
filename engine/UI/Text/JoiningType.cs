namespace Loom.UI;

/// <summary>Unicode joining types, in the byte values of the generated table.</summary>
public enum JoiningType : byte
{
    /// <summary>Does not join.</summary>
    U = 0,
    /// <summary>Joins the character before it.</summary>
    R = 1,
    /// <summary>Joins the character after it.</summary>
    L = 2,
    /// <summary>Joins on both sides.</summary>
    D = 3,
    /// <summary>Makes its neighbours join (tatweel, zero-width joiner).</summary>
    C = 4,
    /// <summary>Transparent: marks and format characters that joining looks through.</summary>
    T = 5,
}
