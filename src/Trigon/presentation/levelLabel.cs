namespace Trigon;

/// <summary>The level's name on the HUD for the whole level: "LEVEL 3", "ENDURANCE", ...</summary>
public sealed class levelLabel : Component
{
    public UiLabel? label;

    /// <summary>The names by level index.</summary>
    public string[] words = Array.Empty<string>();

    protected internal override void OnFirstFrame()
    {
        if (label is null)
        {
            return;
        }
        var level = levelStruct.level;
        label.Text = (uint)level < (uint)words.Length ? words[level] : "";
        label.Enabled = true;
    }
}
