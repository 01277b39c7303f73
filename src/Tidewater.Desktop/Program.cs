using Tidewater.Engine.Application;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;

// Start-up skeleton: services, log, and a loop that runs until asked to quit.
// The window and the game boot plug in here.
string? dataDir = null;
int frames = 1;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
    else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n)) frames = n;
}

using var app = new AppServices(dataDir);
AppServices.Current = app;
using var console = Log.AddSink(new ConsoleLogSink());
using var file = FileLogSink.ForDataDirectory(app.DataDirectory);
Log.AddSink(file);

var loop = new EngineLoop();
for (int f = 0; f < frames && !app.IsQuitRequested; f++) loop.Step(1.0 / 60.0);
Log.Info($"Tidewater ran {frames} frame(s); data in {app.DataDirectory}");
app.RaiseQuit();
