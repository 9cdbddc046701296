namespace Trigon;

/// <summary>A formation's container: removes itself 1 s after its last member is gone.</summary>
public sealed class dissapearIfNoMoreEnems : Component
{
    public int children;

    protected internal override void OnCreate() => children = Object.ChildCount;

    protected internal override void OnFrame()
    {
        children = Object.ChildCount;
        if (Log.DebugEnabled)
        {
            Log.Debug(children.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (children == 0)
        {
            Destroy(Object, 1f);
        }
    }
}
