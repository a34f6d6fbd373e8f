/*
 * Hands the arguments and both console writers to Cli.Run, returning its result.
 */
using Halvex.Tools;

return Cli.Run(args, Console.Out, Console.Error);
