using System.Numerics;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The pilot's name on the options screen, as the services show it on the leaderboards, with a
/// button that gives the pilot the next call sign of a short list (no keyboard needed, as on a phone).
/// </summary>
public sealed class PilotNameView : Component
{
    public static readonly string[] CallSigns =
    [
        "KESTREL", "FALCON", "HARRIER", "MERLIN", "OSPREY", "SWIFT", "HOBBY", "LANNER", "SAKER", "GOSHAWK",
    ];

    public UiLabel? nameLabel;

    private int shownVersion = -1;

    /// <summary>Lays the row out at <paramref name="y"/> (logical pixels): the name, and the button.</summary>
    public static SceneObject AddTo(SceneLayout scene, float y = 700)
    {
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
                .Child("pilotRename", c => c.With<Button>(b =>
                {
                    b.Text = "NEW NAME";
                    b.Center = new Vector2(560, y);
                    b.Size = new Vector2(200, 60);
                    b.FontSize = 22;
                    b.OnClick.Add(() => view!.NextCallSign());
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

    /// <summary>Renames the pilot to the call sign after the current one (the first, from any other name).</summary>
    public void NextCallSign()
    {
        if (OnlineServices.LocalOf(World) is not { } client)
        {
            Log.Warning("the pilot's name belongs to the local game services, which are not in use");
            return;
        }
        var at = Array.IndexOf(CallSigns, client.ProfileName);
        client.SetPlayerName(CallSigns[(at + 1) % CallSigns.Length]);
    }

    private void Refresh()
    {
        var client = OnlineServices.LocalOf(World);
        shownVersion = client?.Version ?? 0;
        if (nameLabel is not null)
        {
            nameLabel.Text = "PILOT   " + (client is null || client.ProfileName.Length == 0 ? "-" : client.ProfileName);
        }
    }
}
