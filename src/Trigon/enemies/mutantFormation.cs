namespace Trigon;

/// <summary>
/// Builds a composite enemy on its first frame: three to six pieces, each a template drawn from
/// the first pieces of <see cref="gos"/> (below the piece count) placed at a position drawn from
/// <see cref="pos"/>. Several pieces may share a position.
/// </summary>
public sealed class mutantFormation : Component
{
    /// <summary>The piece templates; at least six, since up to the sixth may be drawn.</summary>
    public List<Template?> gos = new();

    /// <summary>Where pieces go: each piece takes an entry's position and rotation.</summary>
    public List<SceneObject> pos = new();

    private int ngos;
    private int npos;

    protected internal override void OnCreate()
    {
        ngos = gos.Count;
        npos = pos.Count;
    }

    protected internal override void OnFirstFrame()
    {
        var available = ngos;
        if (npos == 0 || available == 0)
        {
            Log.Warning($"mutantFormation on \"{Name}\": no piece templates or no positions; it builds nothing");
            return;
        }
        if (available < 6)
        {
            Log.Warning($"mutantFormation on \"{Name}\": only {available} piece templates, six are needed; it draws from those it has");
        }
        ngos = Random.Range(3, 7);
        var bound = Math.Min(ngos, available);
        for (var i = 0; i < ngos; i++)
        {
            var piece = gos[Random.Range(0, bound)];
            var at = pos[Random.Range(0, npos)];
            if (piece is not null)
            {
                Spawn(piece, at.Position, at.Rotation);
            }
        }
    }
}
