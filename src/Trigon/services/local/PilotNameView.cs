using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The pilot's name on the options screen, as the services show it on the leaderboards, with a
/// button that opens the name entry (<see cref="PilotNameEntry"/>: typed, or picked from a grid of
/// letters with a pad, the mouse or a finger).
/// </summary>
public sealed class PilotNameView : Component
{
    public const string ButtonName = "pilotRename";

    public UiLabel? nameLabel;

    private int shownVersion = -1;
    private string? shownName;

    /// <summary>Lays the row out at <paramref name="y"/> (logical pixels): the name, and the button; and the entry panel it opens.</summary>
    public static SceneObject AddTo(SceneLayout scene, float y = 700)
    {
        PilotNameEntry.AddTo(scene);
        return scene.Add("pilotName", o =>
        {
            PilotNameView? view = null;
            o.With<Canvas>()
                .With<PilotNameView>(v => view = v)
                .Child("pilotNameLabel", c => c.With<UiLabel>(l =>
                {
                    l.Center = new Vector2(250, y);
                    l.Size = new Vector2(380, 40);
                    l.FontSize = 28;
                    l.Align = TextAlign.Left;
                }))
                .Child(ButtonName, c => c.With<Button>(b =>
                {
                    b.Text = "NEW NAME";
                    b.Center = new Vector2(560, y);
                    b.Size = new Vector2(200, 60);
                    b.FontSize = 22;
                    b.OnClick.Add(() => view!.Rename());
                }));
        });
    }

    protected internal override void OnCreate()
    {
        nameLabel ??= Object.FindChild("pilotNameLabel")?.GetComponent<UiLabel>();
        Refresh();
    }

    protected internal override void OnFrame()
    {
        if (OnlineServices.LocalOf(World) is { } client && client.Version != shownVersion)
        {
            Refresh();
        }
    }

    /// <summary>Opens the name entry on the current name.</summary>
    public void Rename()
    {
        if (OnlineServices.LocalOf(World) is not { } client)
        {
            Log.Warning("the pilot's name belongs to the local game services, which are not in use");
            return;
        }
        if (Find(PilotNameEntry.ObjectName)?.GetComponent<PilotNameEntry>() is not { } entry)
        {
            Log.Warning("the pilot's name cannot be typed here: this screen has no name entry");
            return;
        }
        entry.Open(client.ProfileName);
    }

    private void Refresh()
    {
        var client = OnlineServices.LocalOf(World);
        shownVersion = client?.Version ?? 0;
        var name = client?.ProfileName ?? "";
        if (nameLabel is not null && !string.Equals(shownName, name, StringComparison.Ordinal))
        {
            // The services move their version on for more than a new name (a sign-in, a score
            // sent): only a new name builds the label's text.
            shownName = name;
            nameLabel.Text = "PILOT   " + (client is null || client.ProfileName.Length == 0 ? "-" : client.ProfileName);
        }
    }
}
