using System.Security.Cryptography;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>
/// The checksum of a run's game at a frame: the frame, the input so far, the gameplay random
/// source's state, the score, lives, health, level and time scale, the ship's position, and how
/// many enemies, shots and bombs there are and where the enemies are. Two plays agree on it only
/// while they are the same game; what only looks or sounds (effects, notices, menus over play) is
/// left out, so the machine a run is watched on cannot change it.
/// </summary>
public static class RunChecksum
{
    private static readonly string[] CountedTags = ["enem", "enbullet", "pbullet", "playerBomb", "Player"];

    public static ulong Of(World world, long runFrames, ulong inputHash)
    {
        var h = RunHash.Mix(RunHash.Start, (ulong)runFrames);
        h = RunHash.Mix(h, inputHash);
        h = RunHash.Mix(h, world.Random.Fingerprint);
        h = RunHash.Mix(h, (ulong)(uint)playerStruct.gscore);
        h = RunHash.Mix(h, (ulong)(uint)playerStruct.lives);
        h = RunHash.Mix(h, playerStruct.phealth);
        h = RunHash.Mix(h, (ulong)(uint)levelStruct.level);
        h = RunHash.Mix(h, world.Time.TimeScale);
        h = RunHash.Mix(h, world.ActiveScene);
        if (world.FindWithTag("Player") is { } ship)
        {
            h = RunHash.Mix(h, ship.Position.X);
            h = RunHash.Mix(h, ship.Position.Y);
        }
        foreach (var tag in CountedTags)
        {
            h = RunHash.Mix(h, (ulong)world.FindAllWithTag(tag).Count);
        }
        foreach (var enemy in world.FindAllWithTag("enem"))
        {
            h = RunHash.Mix(h, enemy.Position.X);
            h = RunHash.Mix(h, enemy.Position.Y);
        }
        return h;
    }
}

/// <summary>
/// The game build a run was recorded by: a hash of the files that decide a replay (the simulation's
/// and the engine's source, the component generator, their project files and the shared build
/// settings), worked out when the game library compiles (build/BuildId.targets). Every build of one
/// commit carries it, on Linux or Windows, ReadyToRun or NativeAOT, so a run recorded by any of
/// them verifies on any other; a change to any of those files gives another id.
/// </summary>
public static partial class RunBuild
{
    /// <summary>32 hexadecimal digits.</summary>
    public static string Id => SourceId;
}
