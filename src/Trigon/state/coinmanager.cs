#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>
/// The coin balance, stored in the progress file. The two operations neither check the balance
/// nor save; callers that change the balance save right after.
/// </summary>
public static class coinmanager
{
    public static int ncoins;

    public static void addcoins(int i) => ncoins += i;

    public static void spendcoins(int i) => ncoins -= i;
}
