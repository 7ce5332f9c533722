using Volleo.Outside;

var app = await OutsideApp.BuildAsync(args);
await app.RunAsync();
