using Tilebrawl.Backend.Hosting;

// Standalone: dotnet run --project src/Tilebrawl.Backend -- --urls http://127.0.0.1:PORT
// Settings come from appsettings.json (section "Backend") and environment variables (Backend__TitleId=...).
// A stop signal drains: readiness turns 503, requests in flight finish, then the reconciler and the store stop.
await using var app = BackendApp.Build(args);
await BackendApp.StartAsync(app, CancellationToken.None);
await app.WaitForShutdownAsync();
