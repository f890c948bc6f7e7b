using NextStop;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("NextStop.Tests")]

// The desktop entry point: options, then the host loop.
var options = GameOptions.Parse(args, Console.Out, Console.Error, out int exitCode);
if (options == null) return exitCode;
return GameHost.Run(options);
