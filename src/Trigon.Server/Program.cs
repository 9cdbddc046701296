using Trigon.Server;

// "reverify [--all-failed | RUN-ID...]": an operator's command, not the service (see Reverify).
bool reverify = args.Length > 0 && args[0] == Reverify.Command;
var (settings, targets) = reverify ? Reverify.Split(args[1..]) : (args, []);
WebApplication app;
try
{
    app = ServerApp.Build(settings);
}
catch (InvalidOperationException e)
{
    // What the settings lack or get wrong, in one line.
    Console.Error.WriteLine($"trigon server: {e.Message}");
    return 1;
}
await ServerApp.MigrateAsync(app, TimeSpan.FromSeconds(30));
if (reverify)
{
    return await Reverify.RunAsync(app.Services, targets, Console.Out, Console.Error);
}
await app.RunAsync();
return 0;
