namespace Trigon.Platform;

/// <summary>
/// The names an input script may use: the held buttons, the on-screen buttons (by the name of
/// their object) and the keys. A script is checked against them when it is read, so a
/// misspelt name is an error naming its line instead of a change that silently does nothing.
/// </summary>
public sealed class InputNames
{
    /// <summary>The named buttons that are held, as the arrows and the pad hold them.</summary>
    public static readonly IReadOnlyList<string> HeldButtons = ["mleft", "mright"];

    private readonly Lazy<HashSet<string>> buttons;
    private readonly Dictionary<string, string> keys;

    public InputNames(IEnumerable<string> buttonObjects, IEnumerable<string> keyNames)
        : this(() => buttonObjects, keyNames)
    {
    }

    /// <summary>Button names found only when a script first names a button (laying out every scene costs a little).</summary>
    private InputNames(Func<IEnumerable<string>> buttonObjects, IEnumerable<string> keyNames)
    {
        buttons = new Lazy<HashSet<string>>(() => new HashSet<string>(buttonObjects(), StringComparer.Ordinal), LazyThreadSafetyMode.None);
        keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in keyNames)
        {
            keys.TryAdd(key, key);
        }
    }

    /// <summary>
    /// The names of every scene's buttons (the scenes are laid out, not loaded: nothing is
    /// registered and no callback runs), with the buttons that components make while the game
    /// runs, and the keys.
    /// </summary>
    public static InputNames Of(SceneCatalog scenes, IEnumerable<string> buttonsMadeAtRunTime, IEnumerable<string> keyNames) =>
        new(() => ButtonsOf(scenes, buttonsMadeAtRunTime), keyNames);

    private static List<string> ButtonsOf(SceneCatalog scenes, IEnumerable<string> buttonsMadeAtRunTime)
    {
        var found = new List<string>(buttonsMadeAtRunTime);
        var scratch = new World(new WorldOptions { Scenes = scenes });
        foreach (var scene in scenes.All)
        {
            var layout = new SceneLayout(scratch);
            scene.Lay(layout);
            foreach (var root in layout.Roots)
            {
                AddButtons(root, found);
            }
        }
        return found;
    }

    private static void AddButtons(SceneObject o, List<string> into)
    {
        if (o.GetComponent<Button>() is not null)
        {
            into.Add(o.Name);
        }
        foreach (var child in o.Children)
        {
            AddButtons(child, into);
        }
    }

    /// <summary>The on-screen button names, in order, for a message.</summary>
    public IEnumerable<string> Buttons => buttons.Value.Order(StringComparer.Ordinal);

    public bool IsButton(string name) => buttons.Value.Contains(name);

    /// <summary>
    /// Finds a key whatever the case of its name, and gives it as the game names it ("space" is
    /// "Space"). A key the window has no name for is named by its code ("161"), as a recording
    /// writes it.
    /// </summary>
    public bool TryKey(string name, out string key)
    {
        if (keys.TryGetValue(name, out key!))
        {
            return true;
        }
        key = name;
        return name.Length is > 0 and <= 4 && name.All(char.IsAsciiDigit);
    }
}
