using MuseumAR.App;
using MuseumAR.Desktop;

var host = ProgramHost.FromCommandLine(args);
var app = (MuseumAR.Desktop.CommandLine.HostSettings settings, MuseumAR.Engine.Platform.IUrlOpener? opener) =>
    MuseumApp.Create(settings.Engine, opener, androidApiLevel: settings.AndroidApiLevel, mapService: settings.MapService, mapServiceKey: settings.MapServiceKey, hall: settings.Hall);
return host.Run(app);
