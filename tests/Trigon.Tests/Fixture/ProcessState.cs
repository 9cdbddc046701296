using Trigon.Content;

namespace Trigon.Tests.Fixture;

/// <summary>
/// What lives beside any one world for the whole test process: the game's shared records, the
/// options, the run record, the stress scene's scale, the level manager and the live bosses. Every test game puts it back before it
/// builds its world and again when it is disposed, so no test sees what another left behind.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        GameRecords.ResetForTests();
        GameSettings.ResetForTests();
        RunRecord.ResetForTests();
        StressScene.Scale = 1;
        Manager.instance = null;
        bossMark.ForgetAll();
    }
}
