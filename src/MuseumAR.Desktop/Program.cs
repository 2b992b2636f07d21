using MuseumAR.App;
using MuseumAR.Desktop;

var host = ProgramHost.FromCommandLine(args, MuseumApp.Scripting, MuseumApp.SceneNames);
return host.Run((settings, opener) =>
    MuseumApp.Create(settings.Engine, opener, androidApiLevel: settings.AndroidApiLevel, mapService: settings.MapService, mapServiceKey: settings.MapServiceKey, hall: settings.Hall));
