using Halvex.Server;
using Halvex.Server.Hosting;

if (args.Length > 0 && args[0] == "probe-ranks") return await RankProbe.RunAsync(args[1..]);

await using var server = await ServerHost.StartAsync(args);
Console.WriteLine($"Halvex server listening on {server.BaseAddress}");
await server.WaitForShutdownAsync();
return 0;
