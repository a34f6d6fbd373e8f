using System.Globalization;
using Halvex.Server.Hosting;

// ICU is on for display-name normalisation; replies, logs and the console keep one culture whatever
// the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

return await ServerCommand.RunAsync(args, Console.Out, Console.Error);
