namespace VOKRA;

/// <summary>
/// An integer kept masked: a random offset and the offset sum with its parity folded into the sign, never the plain
/// value. Arithmetic wraps, so every 32-bit value comes back.
/// </summary>
public class IntSwith
{
    public int TempValue;
    public int RandomValue;
    private readonly int MOD = 2;

    public IntSwith() { }

    public IntSwith(int v) => Set(v);

    public void Set(int mValue)
    {
        int r = Random.Shared.Next(9, 9999);
        int s = unchecked(mValue + r);
        RandomValue = r;
        TempValue = s % MOD != 0 ? s : unchecked(-s);
    }

    public int Get()
    {
        if (TempValue == 0 && RandomValue == 0) return 0;
        int s = TempValue % MOD != 0 ? TempValue : unchecked(-TempValue);
        return unchecked(s - RandomValue);
    }

    /// <summary>Stores both fields as given.</summary>
    public void SetTempValue(int tempValue, int randomValue)
    {
        TempValue = tempValue;
        RandomValue = randomValue;
    }
}
