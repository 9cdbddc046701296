using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// What the link sends, on its own thread: the player (made once), the pilot's name, the outbox oldest first,
/// then the verdicts of the runs that wait for one. How an answer that is not a 2xx changes the round is
/// <see cref="Handle"/>'s (OnlineLink.cs).
/// </summary>
public sealed partial class OnlineLink
{
    /// <summary>Player, name, then the outbox oldest first; false when it stopped at something to try again later.</summary>
    private async Task<bool> Send()
    {
        if (player is null && !await Register().ConfigureAwait(false))
        {
            return false;
        }
        var name = wantedName;
        if (name.Length > 0 && name != state.NameSent && name != refusedName)
        {
            var answer = await api.SetName(player!.Token, name, stop.Token).ConfigureAwait(false);
            if (!Handle(answer, out var stopHere))
            {
                if (answer.Kind == AnswerKind.Refused)
                {
                    refusedName = name;
                    log.Warning($"game server refused the pilot's name: {answer.Problem}");
                }
                if (stopHere)
                {
                    return false;
                }
            }
            else
            {
                state.NameSent = name;
                SaveState();
                MarkChanged();
            }
        }
        foreach (var item in outbox.Items())
        {
            if (stop.IsCancellationRequested)
            {
                return false;
            }
            if (!File.Exists(item.Path))
            {
                continue; // taken out of the folder by hand since it was listed
            }
            var answer = await SendItem(item).ConfigureAwait(false);
            if (answer.Kind is AnswerKind.Ok or AnswerKind.Malformed)
            {
                if (answer.Kind == AnswerKind.Malformed)
                {
                    log.Warning($"game server: {answer.Problem}; the item was taken (2xx) and leaves the outbox");
                }
                outbox.Remove(item);
                Note(true, "");
                continue;
            }
            if (answer.Kind == AnswerKind.Refused)
            {
                var kept = outbox.Refuse(item);
                MarkRefused(item, answer.Problem);
                log.Warning($"game server will not take {Describe(item)}: {answer.Problem}; kept as {kept}, not sent again");
                continue;
            }
            Handle(answer, out _);
            return false;
        }
        return true;
    }

    /// <summary>Makes the player; false when the server could not (the reason is logged once).</summary>
    private async Task<bool> Register()
    {
        var answer = await api.CreatePlayer(stop.Token).ConfigureAwait(false);
        if (answer.IsOk && (!PlayerTokenFile.IsId(answer.Value!.Id) || !PlayerTokenFile.IsToken(answer.Value.Token)))
        {
            answer = answer with { Kind = AnswerKind.Malformed, Problem = "POST /api/v1/players: the server's answer has no usable id and token" };
        }
        if (!answer.IsOk)
        {
            if (answer.Kind is AnswerKind.Malformed or AnswerKind.Refused or AnswerKind.Unauthorized)
            {
                // Not a network problem: asking again at once would get the same answer.
                Note(false, answer.Problem);
                Backoff(longest: true);
                return false;
            }
            Handle(answer, out _);
            return false;
        }
        var made = new PlayerFile { Server = Server.Text, Id = answer.Value!.Id!, Token = answer.Value.Token! };
        try
        {
            PlayerTokenFile.Create(playerPath, made);
            log.Info($"game server {Server}: new player {made.Id}, its token kept in {playerPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"game server: the player's token cannot be kept in {playerPath} ({e.Message}); it is used for this session only");
        }
        player = made;
        playerId = made.Id;
        state.NameSent = "";
        SaveState();
        Note(true, "");
        return true;
    }

    private Task<Answer<bool>> SendItem(OutboxItem item)
    {
        var token = player!.Token;
        if (item.Kind == OutboxItem.Achievement)
        {
            return api.ReportAchievement(token, item.Key, 100.0, stop.Token);
        }
        return SendRun(item, token);
    }

    private async Task<Answer<bool>> SendRun(OutboxItem item, string token)
    {
        byte[] bytes;
        try
        {
            bytes = files.ReadAllBytes(item.Path, OnlineApi.MaxRunBytes);
        }
        catch (InvalidDataException e)
        {
            return new Answer<bool>(AnswerKind.Refused, false, e.Message, 0, default);
        }
        var answer = await api.UploadRun(token, bytes, stop.Token).ConfigureAwait(false);
        if (answer.IsOk || answer.Kind == AnswerKind.Malformed)
        {
            var upload = UploadOf(item.Key);
            var id = answer.Value?.Id;
            upload.Id = IsRunId(id) ? id! : "";
            upload.Status = upload.Id.Length == 0 ? RunStatus.Pending : Status(answer.Value!.Status);
            upload.Reason = null;
            SaveState();
            MarkChanged();
        }
        return new Answer<bool>(answer.Kind, answer.IsOk, answer.Problem, answer.Status, answer.RetryAfter);
    }

    /// <summary>The verdicts of pending runs, a few a round, oldest first.</summary>
    /// <summary>
    /// Asks for the verdicts of at most <see cref="StatusPollsPerRound"/> pending runs, taking up where the last
    /// round stopped, so every pending run is asked in turn while the calls a minute stay the same however many
    /// runs wait (2 every 5 s: 24 a minute, well inside the server's 120 per player). A 429 stops the polling until
    /// the server's Retry-After.
    /// </summary>
    private async Task PollStatuses()
    {
        var pending = state.Uploads.Where(u => u.Status == RunStatus.Pending && u.Id.Length > 0).ToArray();
        for (int asked = 0; asked < Math.Min(StatusPollsPerRound, pending.Length); asked++)
        {
            var upload = pending[pollCursor % pending.Length];
            pollCursor = (pollCursor + 1) % pending.Length;
            var answer = await api.GetRun(player?.Token, upload.Id, stop.Token).ConfigureAwait(false);
            if (!answer.IsOk)
            {
                if (answer.Kind == AnswerKind.Busy)
                {
                    Handle(answer, out _);
                    return;
                }
                if (answer.Kind == AnswerKind.Malformed)
                {
                    log.Warning($"game server: {answer.Problem}");
                }
                if (answer.Kind == AnswerKind.Refused)
                {
                    upload.Status = RunStatus.Rejected; // 404: the server no longer has it
                    upload.Reason = answer.Problem;
                    SaveState();
                    continue;
                }
                return;
            }
            var status = Status(answer.Value!.Status);
            if (status == upload.Status)
            {
                continue;
            }
            upload.Status = status;
            upload.Reason = answer.Value.Reason is { } r ? TextEcho.Escape(r, 120) : null;
            SaveState();
            var verdict = new Upload { Sha = upload.Sha, Id = upload.Id, Status = status, Reason = upload.Reason, At = upload.At, Claims = new(upload.Claims) };
            toMain(() => Verdict?.Invoke(verdict));
            log.Info($"game server: run {upload.Id} is {status}{(upload.Reason is null ? "" : ": " + upload.Reason)}");
        }
    }

    /// <summary>Called on the main thread when a run of this player was verified or rejected.</summary>
    public event Action<Upload>? Verdict;
}
