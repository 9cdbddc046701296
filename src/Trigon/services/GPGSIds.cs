namespace Trigon;

/// <summary>
/// The identifiers of the game's achievements and leaderboards at the game services, one table for
/// every report of the game. The values are the ones registered for the game's own entry; changing
/// one orphans what players have already earned under it.
/// </summary>
public static class GPGSIds
{
    // Achievements.
    public const string achievement_beat_one_level = "trigon.achievement.beat_one_level";
    public const string achievement_made_it_halfway = "trigon.achievement.made_it_halfway";
    public const string achievement_beat_the_game = "trigon.achievement.beat_the_game";
    public const string achievement_full_game = "trigon.achievement.full_game";
    public const string achievement_unlock_endurance_mode = "trigon.achievement.unlock_endurance_mode";
    public const string achievement_unlock_bosschallenge = "trigon.achievement.unlock_bosschallenge";
    public const string achievement_unlock_stingray = "trigon.achievement.unlock_stingray";
    public const string achievement_unlock_vship = "trigon.achievement.unlock_vship";
    public const string achievement_unlock_modified_stingray = "trigon.achievement.unlock_modified_stingray";
    public const string achievement_unlock_modified_vship = "trigon.achievement.unlock_modified_vship";
    public const string achievement_beat_halo = "trigon.achievement.beat_halo";

    // Leaderboards.
    public const string leaderboard_bosschallengetime = "trigon.leaderboard.bosschallengetime";
    public const string leaderboard_endurancetime = "trigon.leaderboard.endurancetime";
    public const string leaderboard_generalscore = "trigon.leaderboard.generalscore";
    public const string leaderboard_bosschallengescore = "trigon.leaderboard.bosschallengescore";
    public const string leaderboard_haloscore = "trigon.leaderboard.haloscore";
    public const string leaderboard_daily = "daily";
}
