using Halvex.StandIns.Hosting;

return await StandInHost.RunAsync(args, Console.Out, Console.Error);
