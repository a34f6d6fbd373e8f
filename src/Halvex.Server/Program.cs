using Halvex.Server;

await using var server = await ServerHost.StartAsync(args);
Console.WriteLine($"Halvex server listening on {server.BaseAddress}");
await server.WaitForShutdownAsync();
