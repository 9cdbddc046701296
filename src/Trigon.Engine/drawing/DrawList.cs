namespace Trigon.Platform;

/// <summary>
/// Everything a backend draws, kept up to date as components come and go: world renderables,
/// UI elements, and the particle field. Backends read it after each frame.
/// </summary>
public sealed class DrawList
{
    private readonly List<Renderable> renderables = new();
    private readonly List<UiElement> ui = new();

    public IReadOnlyList<Renderable> Renderables => renderables;

    public IReadOnlyList<UiElement> Ui => ui;

    public ParticleField Particles { get; } = new();

    /// <summary>
    /// The world's picture is held (the pause): nothing under the UI is meant to move, so a
    /// renderer may draw the renderables and particles once, as they are when this is set, and
    /// afterwards draw only the UI over that still picture.
    /// </summary>
    public bool Still { get; set; }

    internal void Add(Renderable r)
    {
        r.DrawSlot = renderables.Count;
        renderables.Add(r);
    }

    internal void Remove(Renderable r) => SwapRemove(renderables, r, r.DrawSlot, static (x, s) => x.DrawSlot = s);

    internal void Add(UiElement e)
    {
        e.DrawSlot = ui.Count;
        ui.Add(e);
    }

    internal void Remove(UiElement e) => SwapRemove(ui, e, e.DrawSlot, static (x, s) => x.DrawSlot = s);

    private static void SwapRemove<T>(List<T> list, T item, int slot, Action<T, int> reslot)
    {
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item))
        {
            return;
        }
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            reslot(list[slot], slot);
        }
        list.RemoveAt(last);
        reslot(item, -1);
    }

    internal void Advance(World world) => Particles.Advance(world.Time.DeltaTime);
}
