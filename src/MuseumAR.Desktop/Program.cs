using MuseumAR.App;
using MuseumAR.Desktop;

var host = ProgramHost.FromCommandLine(args);
var app = (MuseumAR.Engine.EngineOptions options) => MuseumApp.Create(options);
return host.Run(app);
