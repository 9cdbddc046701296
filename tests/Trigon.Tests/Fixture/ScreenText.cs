using Trigon.Platform;

namespace Trigon.Tests.Fixture;

/// <summary>What a screen shows in words: the texts of its labels and buttons that are on, in tree order.</summary>
public static class ScreenText
{
    public static void Collect(SceneObject o, List<string> into)
    {
        if (!o.ActiveInHierarchy || o.IsRemoved)
        {
            return;
        }
        if (o.GetComponent<UiLabel>() is { } label)
        {
            into.Add(label.Text);
        }
        if (o.GetComponent<Button>() is { Text.Length: > 0 } button)
        {
            into.Add(button.Text);
        }
        foreach (var child in o.Children)
        {
            Collect(child, into);
        }
    }
}
