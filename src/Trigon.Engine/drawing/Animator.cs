namespace Trigon.Platform;

/// <summary>
/// Named bool parameters that pick the pose of a sprite: the first pose whose parameter is true
/// gives the sprite its art; with none true the sprite shows its base art.
/// </summary>
public sealed class Animator : Component
{
    // Room for the few parameters a sprite has (a ship's lean: two), so the first one set does not grow it in play.
    private readonly List<(string Parameter, bool Value)> parameters = new(4);
    private Sprite? sprite;
    private string? baseArt;

    /// <summary>Parameter name to art id, in priority order; scene data.</summary>
    public List<(string Parameter, string SpriteId)> Poses { get; } = new();

    public void SetBool(string name, bool value)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Parameter == name)
            {
                if (parameters[i].Value != value)
                {
                    parameters[i] = (name, value);
                    Apply();
                }
                return;
            }
        }
        parameters.Add((name, value));
        Apply();
    }

    public bool GetBool(string name)
    {
        foreach (var (p, v) in parameters)
        {
            if (p == name)
            {
                return v;
            }
        }
        return false;
    }

    protected internal override void OnCreate()
    {
        sprite = Object.GetComponentInChildren<Sprite>(includeInactive: true);
        baseArt = sprite?.SpriteId;
        Apply();
    }

    private void Apply()
    {
        if (sprite is null || baseArt is null)
        {
            return;
        }
        foreach (var (parameter, art) in Poses)
        {
            if (GetBool(parameter))
            {
                sprite.SpriteId = art;
                return;
            }
        }
        sprite.SpriteId = baseArt;
    }
}
