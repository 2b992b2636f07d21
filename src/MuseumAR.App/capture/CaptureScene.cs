using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.Device.Torch;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The capture extras: a view of the hall with buttons that share the screen (by intent, or with
/// the banner through the share plugin), share the camera's picture without the interface (through
/// the share plugin), save that picture to the gallery with a flash and the shutter sound, and
/// switch the torch. "CaptureButtons" and "TorchPanel" are the objects a
/// capture hides; the "Banner" is shown only in captures.
/// </summary>
public static class CaptureScene
{
    /// <summary>The banner's text.</summary>
    public const string BannerText = "MuseumAR — shared from the hall";

    /// <summary>The text the intent share sends along with the picture.</summary>
    public const string ShareMessage = "Seen in the museum hall with MuseumAR";

    /// <summary>The banner's background, opaque so that it hides what lies under it.</summary>
    public static readonly Color BannerColor = new(0.09f, 0.2f, 0.42f, 1f);

    private static readonly Color TorchOn = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color Grey = new(0.22f, 0.25f, 0.31f, 0.92f);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(EngineRuntime rt)
    {
        var camera = BuildView(rt);

        var canvas = UiBuilder.Canvas(rt);
        // The camera's own pictures show the interface too, so the gallery's photo carries the
        // banner as a shared screen does (the buttons are hidden for both).
        canvas.GetComponent<Canvas>()!.Camera = camera;
        var help = UiBuilder.Box(canvas.Transform, "CaptureHelp", new Vector2(0, 1), new Vector2(1, 1), new Vector2(280, -250), new Vector2(-32, -32));
        UiBuilder.Background(help, UiBuilder.PanelColor, hitTestable: false);
        UiBuilder.Label(help.Transform, "HelpText", "Share the view or the camera's photo,\nsave it to the gallery, or switch the torch.", 38, TextAlignment.MiddleLeft, inset: 28);

        // Shown while the torch is meant to be in use (on, or signalling SOS), as the torch buttons say.
        var lamp = UiBuilder.At(canvas.Transform, "flashlgithOBj", new Vector2(1, 1), new Vector2(-32, -282), new Vector2(220, 90));
        UiBuilder.Background(lamp, TorchOn, hitTestable: false);
        UiBuilder.Label(lamp.Transform, "LampText", "Torch in use", 32, TextAlignment.MiddleCenter, new Color(0.12f, 0.1f, 0.05f, 1f), bold: true);
        lamp.SetActive(false);

        var torchPanel = UiBuilder.At(canvas.Transform, "TorchPanel", new Vector2(1, 0), new Vector2(-32, 300), new Vector2(300, 640));
        UiBuilder.Background(torchPanel, UiBuilder.PanelColor, hitTestable: false);
        var openFlash = UiBuilder.Button(torchPanel.Transform, "openFlashBtn", "Switch on", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(252, 116));
        var closeFlash = UiBuilder.Button(torchPanel.Transform, "closeFlashBtn", "Switch off", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(252, 116), new Color(0.85f, 0.55f, 0.1f, 1f));
        closeFlash.SceneObject.SetActive(false);
        var sos = UiBuilder.Button(torchPanel.Transform, "TorchSos", TorchLamp.Sos, new Vector2(0.5f, 1), new Vector2(0, -164), new Vector2(252, 116), new Color(0.75f, 0.25f, 0.25f, 1f));
        var blink = UiBuilder.Button(torchPanel.Transform, "TorchBlink", TorchLamp.Blink, new Vector2(0.5f, 1), new Vector2(0, -304), new Vector2(252, 116), Grey);
        // The light itself: lit while the torch gives light, with the mode beside it.
        var light = UiBuilder.At(torchPanel.Transform, "TorchLamp", new Vector2(0.5f, 1), new Vector2(0, -444), new Vector2(252, 90));
        var bulb = UiBuilder.Background(UiBuilder.At(light.Transform, "Bulb", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(80, 80)), TorchLamp.DarkColor, hitTestable: false);
        var caption = UiBuilder.Label(UiBuilder.Box(light.Transform, "TorchMode", Vector2.Zero, Vector2.One, new Vector2(100, 0), Vector2.Zero).Transform,
            "TorchModeText", "Off", 36, TextAlignment.MiddleLeft, UiBuilder.TextColor, bold: true);
        UiBuilder.Label(torchPanel.Transform, "TorchTitle", "Torch", 34, TextAlignment.LowerCenter, UiBuilder.MutedText, inset: 24);

        var buttons = UiBuilder.Box(canvas.Transform, "CaptureButtons", new Vector2(0, 0), new Vector2(1, 0), new Vector2(32, 40), new Vector2(-32, 240));
        UiBuilder.Background(buttons, UiBuilder.PanelColor, hitTestable: false);
        // Four buttons of 230 in the row, 16 apart within its margins of 24.
        var share = UiBuilder.Button(buttons.Transform, "Share", "Share", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(230, 150));
        var shareWithBanner = UiBuilder.Button(buttons.Transform, "ShareWithBanner", "Share + banner", new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(230, 150));
        var sharePhoto = UiBuilder.Button(buttons.Transform, "SharePhoto", "Share photo", new Vector2(0, 0.5f), new Vector2(516, 0), new Vector2(230, 150));
        var screenshot = UiBuilder.Button(buttons.Transform, "Screenshot", "Save photo", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(230, 150), new Color(0.1f, 0.75f, 0.45f, 1f));
        // The row is 1016 wide on the default screen; on another the four share its width alike.
        foreach (var b in new[] { share, shareWithBanner, sharePhoto, screenshot }) UiBuilder.ShareOfWidth(b.SceneObject, 1016);

        // In captures the banner takes the help panel's place, covering it.
        var banner = UiBuilder.Box(canvas.Transform, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(280, -250), new Vector2(-32, -32));
        UiBuilder.Background(banner, BannerColor, hitTestable: false);
        UiBuilder.Label(banner.Transform, "BannerText", BannerText, 42, TextAlignment.MiddleCenter, bold: true, inset: 24);
        banner.SetActive(false);

        BackControl.Place(canvas);

        // Last on the canvas, so the flash covers everything; it takes no pointers.
        var flash = UiBuilder.Fill(canvas.Transform, "transitioneffect");
        var flashImage = UiBuilder.Background(flash, Color.White, hitTestable: false);
        flashImage.CrossFadeAlpha(0f, 0f, true);

        var shutter = rt.CreateObject("audio_source").AddComponent<AudioSource>();
        shutter.Clip = "shutter";
        rt.CreateObject("TorchPlugin").AddComponent<TorchPlugin>();

        var shareByIntent = rt.CreateObject("ScreenShotShare").AddComponent<ScreenShotShare>();
        shareByIntent.ShareMessage = ShareMessage;
        share.OnClick.AddListener(shareByIntent.Share);

        var shareByPlugin = rt.CreateObject("TakeScreenShot").AddComponent<TakeScreenShot>();
        shareByPlugin.Apagar = buttons;
        shareByPlugin.Apagar2 = torchPanel;
        shareByPlugin.Banner = banner;
        shareWithBanner.OnClick.AddListener(shareByPlugin.StartShare);

        var photo = rt.CreateObject("PhotoShare").AddComponent<PhotoShare>();
        photo.ShareText = ShareMessage;
        sharePhoto.OnClick.AddListener(photo.Share);

        var gallery = rt.CreateObject("Demo").AddComponent<Demo>();
        gallery.Apagar = buttons;
        gallery.Apagar2 = torchPanel;
        gallery.Banner = banner;
        gallery.transitioneffect = flashImage;
        gallery.audio_source = shutter;
        screenshot.OnClick.AddListener(gallery.screenshotclick);

        var torchLamp = light.AddComponent<TorchLamp>();
        torchLamp.Bulb = bulb;
        torchLamp.Caption = caption;
        torchLamp.SosLabel = sos.GetComponentInChildren<Label>();
        torchLamp.BlinkLabel = blink.GetComponentInChildren<Label>();

        var torch = rt.CreateObject("examples").AddComponent<examples>();
        torch.openFlashBtn = openFlash.SceneObject;
        torch.closeFlashBtn = closeFlash.SceneObject;
        torch.flashlgithOBj = lamp;
        openFlash.OnClick.AddListener(torch.turnOn);
        closeFlash.OnClick.AddListener(torch.turnOff);
        sos.OnClick.AddListener(torch.sos);
        blink.OnClick.AddListener(torch.blinking);
    }

    // The camera's view: the hall through an AR session with motion tracking, as the other AR scenes show it.
    private static readonly Template Session = new("ARSession", root =>
    {
        root.AddComponent<ArSession>();
        var world = root.Runtime.CreateObject("WorldRoot");
        world.Transform.SetParent(root.Transform, false);
        world.AddComponent<WorldRootController>();
        var tracker = root.Runtime.CreateObject("MotionTracker");
        tracker.Transform.SetParent(root.Transform, false);
        tracker.AddComponent<MotionTrackingCamera>();
    });

    private static Camera BuildView(EngineRuntime rt)
    {
        var camera = UiBuilder.MainCamera(rt);
        rt.Instantiate(Session);
        return camera;
    }
}
