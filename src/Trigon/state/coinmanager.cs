#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>
/// The coin balance, stored in the progress file. The two operations neither check the balance
/// nor save; callers that change the balance save right after. Both stop at the ends of the
/// stored number instead of wrapping: a coin earned on top of <see cref="int.MaxValue"/> leaves
/// the balance there (it would otherwise store -2147483648). A negative balance, as a file may
/// hold, is kept as it is.
/// </summary>
public static class coinmanager
{
    public static int ncoins;

    public static void addcoins(int i) => ncoins = (int)Math.Clamp((long)ncoins + i, int.MinValue, int.MaxValue);

    public static void spendcoins(int i) => ncoins = (int)Math.Clamp((long)ncoins - i, int.MinValue, int.MaxValue);
}
