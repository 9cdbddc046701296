using Trigon.Server;

WebApplication app;
try
{
    app = ServerApp.Build(args);
}
catch (InvalidOperationException e)
{
    // What the settings lack or get wrong, in one line.
    Console.Error.WriteLine($"trigon server: {e.Message}");
    return 1;
}
await ServerApp.MigrateAsync(app, TimeSpan.FromSeconds(30));
await app.RunAsync();
return 0;
