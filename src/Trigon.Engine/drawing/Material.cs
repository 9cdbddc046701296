namespace Trigon.Platform;

/// <summary>
/// The material of one renderer, with named integer parameters. "_INVERSION" set to 1 draws the
/// renderer with inverted colours (through the backend's inversion shader).
/// </summary>
public sealed class Material
{
    public const string InversionParameter = "_INVERSION";
    private Dictionary<string, int>? others;

    /// <summary>The value of "_INVERSION", kept in a field for the renderer.</summary>
    public int Inversion { get; private set; }

    public void SetInt(string name, int value)
    {
        if (name == InversionParameter)
        {
            Inversion = value;
            return;
        }
        (others ??= new Dictionary<string, int>(StringComparer.Ordinal))[name] = value;
    }

    public int GetInt(string name) =>
        name == InversionParameter ? Inversion : others is not null && others.TryGetValue(name, out var v) ? v : 0;

    public bool IsInverted => Inversion == 1;

    /// <summary>Takes <paramref name="other"/>'s values (a reused sprite keeps its own material).</summary>
    public void ReuseFrom(Material other)
    {
        Inversion = other.Inversion;
        others?.Clear();
        if (other.others is { Count: > 0 })
        {
            foreach (var (name, value) in other.others)
            {
                SetInt(name, value);
            }
        }
    }
}
