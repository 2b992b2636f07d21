using System.Collections;
using System.Globalization;
using System.Numerics;
using MuseumAR.ArSdk.Imaging;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The create view: while the user scans, Save becomes usable once the map has more than 20
/// points; Save opens the upload form with a default name and a snapshot of the camera view; OK
/// hosts the map through the map session, with an animated status, and returns to the main view
/// on success or offers "Retry" on failure.
/// </summary>
public sealed class CreateViewController : Component
{
    private const string StatusIdle = "Upload and Generate Map";
    private static readonly string[] StatusDots = { StatusIdle + ".", StatusIdle + "..", StatusIdle + "..." };

    /// <summary>The tips panel.</summary>
    public SceneObject? Tips;

    /// <summary>The popup of the upload form; grows from zero size when opened.</summary>
    public SceneObject? UploadPopup;

    /// <summary>Shown while the preview picture goes with the upload.</summary>
    public SceneObject? InfoWithPreview;

    /// <summary>Shown while the preview picture is left out.</summary>
    public SceneObject? InfoWithoutPreview;

    /// <summary>Where the user names the map before uploading it.</summary>
    public TextInput? MapNameInput;

    /// <summary>Starts the upload; its child "Text" reads "OK" or "Retry".</summary>
    public Button? UploadOKButton;

    /// <summary>Closes the form and goes back to scanning.</summary>
    public Button? UploadCancelButton;

    /// <summary>Opens the upload form; usable once the map has enough points.</summary>
    public Button? SaveButton;

    /// <summary>Shows or hides the tips panel.</summary>
    public Button? TipsButton;

    /// <summary>Takes the preview picture again.</summary>
    public Button? SnapshotButton;

    /// <summary>Whether the preview picture goes with the upload.</summary>
    public Toggle? PreviewToggle;

    /// <summary>Shows the last snapshot.</summary>
    public Image? PreviewImage;

    /// <summary>The frame around the preview picture; shown only while the picture is included.</summary>
    public Image? PreviewImageBorder;

    /// <summary>The upload status text.</summary>
    public Label? SaveStatus;

    /// <summary>While scanning: the map's point count and whether it is good enough to upload (optional).</summary>
    public Label? ScanQuality;

    private MapSession? mapSession;
    private bool isTipsOn;
    private bool withPreview = true;
    private string mapName = string.Empty;
    private Texture2D? capturedImage;
    private int uploadingTime;
    private readonly ScanQuality quality = new();

    /// <summary>The last snapshot (read by tests and scripts).</summary>
    internal Texture2D? CapturedImage => capturedImage;

    /// <summary>The name the map will be uploaded under.</summary>
    internal string MapName => mapName;

    /// <summary>Whether the preview picture goes with the upload.</summary>
    internal bool WithPreview => withPreview;

    /// <summary>Works on the map session of the open view.</summary>
    public void SetMapSession(MapSession session) => mapSession = session;

    /// <summary>Opens the upload form: a default name, the map worker stopped, a new snapshot, the popup growing in.</summary>
    public void Save()
    {
        if (SaveButton.IsAlive()) SaveButton.SceneObject.SetActive(false);
        if (TipsButton.IsAlive()) TipsButton.SceneObject.SetActive(false);
        if (ScanQuality.IsAlive()) ScanQuality.SceneObject.SetActive(false);
        if (UploadPopup.IsAlive()) UploadPopup.SetActive(true);
        mapName = "Map_" + Runtime.Clock.Now.ToString("yyyy-MM-dd_HHmm", CultureInfo.InvariantCulture);
        if (MapNameInput.IsAlive()) MapNameInput.Text = mapName;
        if (mapSession?.MapWorker.IsAlive() == true) mapSession.MapWorker!.Enabled = false;
        Snapshot();
        if (UploadPopup.IsAlive()) StartTask(ShowPopup(UploadPopup.Transform, Vector3.One));
    }

    /// <summary>Closes the upload form and goes back to scanning: Save and Tips shown, the map worker on again.</summary>
    public void CancelUpload()
    {
        // A popup still growing stops growing; the form is unlocked here, so no upload is waited for.
        StopAllTasks();
        if (UploadPopup.IsAlive())
        {
            UploadPopup!.Transform.LocalScale = Vector3.Zero;
            UploadPopup.SetActive(false);
        }
        if (SaveButton.IsAlive()) SaveButton.SceneObject.SetActive(true);
        if (TipsButton.IsAlive()) TipsButton.SceneObject.SetActive(true);
        if (ScanQuality.IsAlive()) ScanQuality.SceneObject.SetActive(true);
        if (mapSession?.MapWorker.IsAlive() == true) mapSession.MapWorker!.Enabled = true;
    }

    /// <summary>Shows or hides the tips panel.</summary>
    public void ShowTips()
    {
        isTipsOn = !isTipsOn;
        if (Tips.IsAlive()) Tips.SetActive(isTipsOn);
    }

    /// <summary>Asks the main camera for a mirrored capture; it arrives at the end of this frame and replaces the last one.</summary>
    public void Snapshot()
    {
        var camera = Runtime.MainCamera;
        if (camera is null)
        {
            Runtime.Log.Error("The create view cannot take a snapshot: the scene has no main camera");
            return;
        }
        camera.SceneObject.AddComponent<OneShot>().Shot(true, texture =>
        {
            if (capturedImage.IsAlive()) Runtime.Destroy(capturedImage);
            capturedImage = texture;
            if (PreviewImage.IsAlive()) PreviewImage.Texture = texture;
        });
    }

    /// <summary>Includes or leaves out the preview picture.</summary>
    public void TogglePreview(bool enable)
    {
        withPreview = enable;
        if (InfoWithPreview.IsAlive()) InfoWithPreview.SetActive(enable);
        if (InfoWithoutPreview.IsAlive()) InfoWithoutPreview.SetActive(!enable);
        if (PreviewImageBorder.IsAlive()) PreviewImageBorder.SceneObject.SetActive(enable);
    }

    /// <summary>Flips the preview toggle, when it can be used.</summary>
    public void TogglePreview()
    {
        if (PreviewToggle.IsAlive() && PreviewToggle.Interactable) PreviewToggle.IsOn = !withPreview;
    }

    /// <summary>Keeps the typed name; OK can be pressed only while the name is not empty.</summary>
    public void OnMapNameChange(string name)
    {
        if (UploadOKButton.IsAlive()) UploadOKButton.Interactable = !string.IsNullOrEmpty(name);
        mapName = WellFormed(name);
    }

    // Half a surrogate pair (which typed text can hold, e.g. a script's "\ud800") is no text: the
    // service would get it as U+FFFD and the record could not be written at all. It is U+FFFD here
    // too, so the name hosted is the name recorded.
    private string WellFormed(string name)
    {
        if (name.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return name;
        var chars = name.ToCharArray();
        var repaired = false;
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (!char.IsSurrogate(chars[i])) continue;
            chars[i] = '\uFFFD';
            repaired = true;
        }
        if (!repaired) return name;
        Runtime.Log.Warning("The map name holds half a surrogate pair, which is no text; it is uploaded with U+FFFD in its place");
        return new string(chars);
    }

    /// <summary>Hosts the map under the name, with the snapshot when the preview is included, and waits for the outcome.</summary>
    public void Upload()
    {
        if (mapSession is null) return;
        ImageBuffer? buffer = null;
        ArImage? image = null;
        if (capturedImage.IsAlive())
        {
            buffer = ImageBuffer.Wrap(capturedImage!.GetRawTextureData());
            image = new ArImage(buffer, PixelFormat.RGB888, capturedImage.Width, capturedImage.Height);
        }
        try
        {
            mapSession.Save(mapName, withPreview ? image : null);
        }
        finally
        {
            image?.Dispose();
            buffer?.Dispose();
        }
        Lock();
        StartTask(SavingStatus());
        StartTask(Saving());
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (TipsButton.IsAlive()) TipsButton.SceneObject.SetActive(true);
        if (SaveButton.IsAlive())
        {
            SaveButton!.SceneObject.SetActive(true);
            SaveButton.Interactable = false;
        }
        if (ScanQuality.IsAlive()) ScanQuality.SceneObject.SetActive(true);
        quality.Reset();
        if (PreviewToggle.IsAlive()) PreviewToggle.IsOn = true;
        isTipsOn = false;
        if (Tips.IsAlive()) Tips.SetActive(false);
        Unlock();
        if (UploadPopup.IsAlive())
        {
            UploadPopup!.Transform.LocalScale = Vector3.Zero;
            UploadPopup.SetActive(false);
        }
        SetOkText("OK");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var map = mapSession?.MapWorker.IsAlive() == true ? mapSession.MapWorker!.LocalizedMap : null;
        var points = map.IsAlive() ? map.PointCloud : null;
        if (SaveButton.IsAlive())
            SaveButton!.Interactable = CanSave(points?.Count, Runtime.App.Platform);
        if (!ScanQuality.IsAlive()) return;
        quality.Measure(points);
        if (quality.ChangedText() is { } text) ScanQuality.Text = text;
    }

    /// <summary>Save can be pressed once the map being built has more than 20 points, and always inside the editor.</summary>
    internal static bool CanSave(int? points, RuntimePlatform platform) => points > 20 || platform == RuntimePlatform.Editor;

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (capturedImage.IsAlive()) Runtime.Destroy(capturedImage);
    }

    /// <summary>Grows a transform to the target scale at six times that scale a second; one already there keeps its scale.</summary>
    private static IEnumerator ShowPopup(Transform t, Vector3 scale)
    {
        while (t.LocalScale.X < scale.X)
        {
            t.LocalScale += scale * 6f * t.SceneObject.Runtime.Clock.DeltaTime;
            if (t.LocalScale.X > scale.X) t.LocalScale = scale;
            yield return null;
        }
    }

    /// <summary>"Upload and Generate Map" with one, two, three dots, once a second, while the upload lasts.</summary>
    private IEnumerator SavingStatus()
    {
        while (true)
        {
            if (mapSession is not { IsSaving: true })
            {
                SetStatus(StatusIdle);
                yield break;
            }
            SetStatus(StatusDots[uploadingTime]);
            uploadingTime = (uploadingTime + 1) % 3;
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>Waits for the upload; back to the main view when the map was recorded, else "Retry" on a usable form.</summary>
    private IEnumerator Saving()
    {
        while (mapSession is { IsSaving: true }) yield return null;
        if (mapSession is { Saved: true })
        {
            SceneObject.SetActive(false);
            ViewManager.Instance?.LoadMainView();
            yield break;
        }
        SetOkText("Retry");
        Unlock();
    }

    private void Lock()
    {
        SetFormInteractable(false);
        uploadingTime = 0;
    }

    private void Unlock()
    {
        SetStatus(StatusIdle);
        SetFormInteractable(true);
        // OK stays greyed while there is no name to upload under.
        if (UploadOKButton.IsAlive() && MapNameInput.IsAlive()) UploadOKButton.Interactable = !string.IsNullOrEmpty(MapNameInput.Text);
        uploadingTime = 0;
    }

    private void SetFormInteractable(bool interactable)
    {
        if (UploadOKButton.IsAlive()) UploadOKButton.Interactable = interactable;
        if (PreviewToggle.IsAlive()) PreviewToggle.Interactable = interactable;
        if (MapNameInput.IsAlive()) MapNameInput.Interactable = interactable;
        if (UploadCancelButton.IsAlive()) UploadCancelButton.Interactable = interactable;
        if (SnapshotButton.IsAlive()) SnapshotButton.Interactable = interactable;
    }

    private void SetStatus(string text)
    {
        if (SaveStatus.IsAlive()) SaveStatus.Text = text;
    }

    private void SetOkText(string text)
    {
        if (UploadOKButton.IsAlive() && UploadOKButton.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label) label.Text = text;
    }
}
