namespace Trigon;

/// <summary>On the dialog "buyorunlockcanvas" of both stores: hidden when the screen starts; its close button toggles it.</summary>
public sealed class buyOrUnlock : Component
{
    protected internal override void OnCreate()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = false;
        }
    }

    public void ShowCanvas() => Toggle(Object);

    /// <summary>Flips the enabled state of the dialog's canvas.</summary>
    public static void Toggle(SceneObject? dialog)
    {
        if (dialog?.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = !canvas.Enabled;
        }
    }
}
