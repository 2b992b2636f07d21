using MuseumAR.App;
using MuseumAR.Desktop;

var host = ProgramHost.FromCommandLine(args);
var app = (MuseumAR.Engine.EngineOptions options, MuseumAR.Engine.Platform.IUrlOpener? opener) => MuseumApp.Create(options, opener);
return host.Run(app);
