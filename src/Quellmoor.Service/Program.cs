using Quellmoor.Service;

var app = GameService.Build(args);
await GameService.PrepareAsync(app);
await app.RunAsync();
