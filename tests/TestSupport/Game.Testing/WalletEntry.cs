namespace Game.Testing;

/// <summary>One change of the wallet: by how much, why (as the player saw it), and in which stage.</summary>
public readonly record struct WalletEntry(int Amount, string Why, string Stage)
{
    public override string ToString() => $"{Amount:+0;-0;0} {Why} ({Stage})";
}
