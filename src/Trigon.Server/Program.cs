/*
 * Migrates the schema before serving, so a failed migration stops the startup.
 */
using Trigon.Server;

var app = ServerApp.Build(args);
await ServerApp.MigrateAsync(app, TimeSpan.FromSeconds(30));
await app.RunAsync();
