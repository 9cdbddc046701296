namespace Trigon;

/// <summary>
/// Five icons that show a count: at a whole value from 1 to 4 that many from the first, at 5 or
/// more all, at 0 or less none; any other value leaves the icons as they are.
/// </summary>
internal static class IconRow
{
    public static void Show(makemeinvisible?[] icons, float value)
    {
        int shown;
        if (value >= 5)
        {
            shown = 5;
        }
        else if (value == 4 || value == 3 || value == 2 || value == 1)
        {
            shown = (int)value;
        }
        else if (value <= 0)
        {
            shown = 0;
        }
        else
        {
            return;
        }
        for (var i = 0; i < icons.Length; i++)
        {
            if (i < shown)
            {
                icons[i]?.Vis();
            }
            else
            {
                icons[i]?.Inv();
            }
        }
    }

    public static makemeinvisible?[] Bind(World world, string prefix)
    {
        var icons = new makemeinvisible?[5];
        for (var i = 0; i < icons.Length; i++)
        {
            icons[i] = world.Find(prefix + (i + 1))?.GetComponent<makemeinvisible>();
        }
        return icons;
    }
}
