using NextStop;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("NextStop.Tests")]

// The desktop entry point: options, then the host loop.
NextStop.Engine.Raylib.NativeHeap.LimitArenas();
return GameHost.Start(args, Console.Out, Console.Error);
