namespace ZD;

/// <summary>The axis <see cref="RotateModel"/> spins its model about.</summary>
public enum RotateType
{
    X = 0,
    Y = 1,
    Z = 2,
}
