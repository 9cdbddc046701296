namespace Trigon;

/// <summary>
/// Wires the button on its object to a handler of a component: of <typeparamref name="T"/> on the
/// object named <see cref="Target"/>, or on the button's own object when no name is given. The
/// component is looked up when the button is clicked, so the target may come later in the scene.
/// </summary>
public sealed class ClickTo<T> : Component where T : class
{
    public string? Target;

    public Action<T>? Call;

    protected internal override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"\"{Name}\" has a click handler but no button");
            return;
        }
        button.OnClick.Add(Click);
    }

    private void Click()
    {
        var host = Target is null ? Object : Find(Target);
        var target = host?.GetComponent<T>();
        if (target is null || Call is null)
        {
            Log.Warning($"the button \"{Name}\" finds no {typeof(T).Name} on \"{Target ?? Name}\"");
            return;
        }
        Call(target);
    }
}
