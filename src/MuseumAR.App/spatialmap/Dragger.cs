using System.Collections;
using System.Numerics;
using MuseumAR.ArSdk.Gestures;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Tasks;
using MuseumAR.Engine.Ui;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// The touch tool of the edit view. A press on a strip cell starts a creation: the cell's icon
/// follows the finger until the map's point cloud is hit under it, then the prop itself stands
/// there; releasing keeps it when shown, else throws it away. A tap on a prop's collider selects
/// it (outlined, handed to the gesture controller); the selection moves along the cloud under one
/// finger when free move is off. Only the selected prop's video plays, and only with the video
/// switch on. The map's prop list belongs to the edit view: created and deleted props are reported.
/// </summary>
public sealed class Dragger : Component
{
    /// <summary>Template of the outline object; instantiated once when the dragger is created.</summary>
    public Template? OutlineTemplate;

    /// <summary>Interface object hidden while a prop is being created.</summary>
    public SceneObject? FreeMove;

    /// <summary>The video switch: while on, a selected video prop plays.</summary>
    public Toggle? VideoPlayable;

    private RectTransform? rectTransform;
    private Image? dummy;
    private TouchGestureController? touchControl;
    private MapSession? mapSession;
    private SceneObject? candidate;
    private SceneObject? selection;
    private bool isOnMap;
    private bool isMoveFree = true;
    private SceneObject? outline;

    /// <summary>Raised with a newly created prop object.</summary>
    public event Action<SceneObject>? CreateObject;

    /// <summary>Raised with the selected prop object just before it is destroyed.</summary>
    public event Action<SceneObject>? DeleteObject;

    /// <summary>The outline object made from <see cref="OutlineTemplate"/>, or null before creation.</summary>
    public SceneObject? Outline => outline;

    /// <summary>The prop being created, or null.</summary>
    public SceneObject? Candidate => candidate;

    /// <summary>The selected prop, or null.</summary>
    public SceneObject? Selection => selection;

    /// <summary>True when the gesture controller moves the selection; false when it moves along the point cloud.</summary>
    public bool IsMoveFree => isMoveFree;

    /// <summary>Works with a session: its localized map is hit-tested and its map loads are watched.</summary>
    public void SetMapSession(MapSession session)
    {
        mapSession = session;
        if (session?.MapWorker is { } worker && worker.IsAlive())
            worker.MapLoad += OnMapLoad;
    }

    /// <summary>Starts creating a prop of the pressed cell's kind.</summary>
    public void StartCreate(PropCellController cell)
    {
        StopEdit();
        // A second press during a creation: the earlier candidate belongs to no map, so it goes.
        DiscardCandidate();
        isOnMap = false;
        if (rectTransform.IsAlive() && cell.SceneObject.GetComponent<RectTransform>() is { } cellRect)
            rectTransform!.SizeDelta = cellRect.SizeDelta;
        if (dummy.IsAlive())
        {
            dummy!.Texture = cell.Templet?.Icon;
            dummy.Color = Color.White;
        }
        var template = cell.Templet?.Object;
        if (template is null)
        {
            Runtime.Log.Error($"The prop cell '{cell.SceneObject.Path}' has no prop template");
            return;
        }
        candidate = Runtime.Instantiate(template);
        candidate.Name = template.Name;
        var agent = AgentOf(candidate);
        if (agent is not null) agent.Playable = false;
        if (FreeMove.IsAlive()) FreeMove.SetActive(false);
        HideCandidate();
    }

    /// <summary>Ends the creation: keeps the candidate when it is shown, destroys it otherwise.</summary>
    public void StopCreate()
    {
        if (candidate is null) return;
        if (candidate.IsAlive() && candidate.ActiveSelf)
        {
            if (CreateObject is not null)
            {
                CreateObject(candidate);
                StartEdit(candidate);
            }
        }
        else Runtime.Destroy(candidate);
        EndCreation();
    }

    /// <summary>Selects an object: outlines it, lets its video play when the switch is on, hands it to the gesture controller.</summary>
    public void StartEdit(SceneObject? obj)
    {
        selection = obj;
        if (obj.IsAlive() && VideoPlayable.IsAlive() && VideoPlayable.IsOn && AgentOf(obj) is { } agent)
            agent.Playable = true;
        var filter = obj.IsAlive() ? obj.GetComponentInChildren<MeshFilter>(includeInactive: false) : null;
        if (filter is not null && outline.IsAlive())
        {
            outline!.SetActive(true);
            if (outline.GetComponent<MeshFilter>() is { } own) own.Mesh = filter.Mesh;
            outline.Transform.SetParent(filter.Transform, keepWorldPlacement: false);
            outline.Transform.LocalPosition = Vector3.Zero;
            outline.Transform.LocalRotation = Quaternion.Identity;
            outline.Transform.LocalScale = Vector3.One;
        }
        SetFreeMove(isMoveFree);
    }

    /// <summary>Deselects: pauses the video, detaches and hides the outline, turns the gesture controller off.</summary>
    public void StopEdit()
    {
        if (selection.IsAlive() && AgentOf(selection) is { } agent) agent.Playable = false;
        selection = null;
        if (outline.IsAlive())
        {
            outline!.Transform.SetParent(null, keepWorldPlacement: true);
            outline.SetActive(false);
        }
        if (touchControl.IsAlive()) touchControl.TurnOff();
    }

    /// <summary>Free move on: the gesture controller drags the selection; off: it only scales and turns it.</summary>
    public void SetFreeMove(bool free)
    {
        isMoveFree = free;
        if (!selection.IsAlive() || !touchControl.IsAlive()) return;
        var camera = Runtime.MainCamera;
        if (camera is null) return;
        touchControl!.TurnOn(selection!.Transform, camera, free, free, twoFingerScale: true, twoFingerRotate: true);
    }

    /// <summary>Lets the selected prop's video play or pauses it; the switch itself is read again at the next selection.</summary>
    public void ToggleVideoPlayable(bool playable)
    {
        if (selection.IsAlive() && AgentOf(selection) is { } agent) agent.Playable = playable;
    }

    /// <summary>Deletes the selected prop: reported first, then destroyed, then deselected.</summary>
    public void DeleteSelection()
    {
        if (!selection.IsAlive()) return;
        var doomed = selection;
        DeleteObject?.Invoke(doomed);
        Runtime.Destroy(doomed);
        StopEdit(); // detaches the outline before the destruction takes effect at the end of the frame
    }

    /// <summary>After a map load: pauses the videos of the props the session's first map holds, so only a selected prop plays.</summary>
    public IEnumerator CheckVideo()
    {
        yield return Wait.EndOfFrame;
        if (mapSession is null) yield return null;
        if (mapSession is null || mapSession.Maps.Count == 0) yield break;
        foreach (var prop in mapSession.Maps[0].Props)
            if (prop.IsAlive() && AgentOf(prop) is { } agent) agent.Playable = false;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        rectTransform = GetComponent<RectTransform>();
        dummy = GetComponentInChildren<Image>(includeInactive: true);
        touchControl = GetComponentInChildren<TouchGestureController>(includeInactive: true);
        if (OutlineTemplate is not null)
        {
            outline = Runtime.Instantiate(OutlineTemplate);
            outline.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var pointer = input.MousePosition;
        if (rectTransform.IsAlive()) rectTransform.SetScreenPosition(pointer);

        // Every desktop player and the editor have a mouse.
        var desktop = Runtime.App.Platform.HasMouse();
        bool overUi;
        if (desktop && Runtime.Ui.IsMouseOverUi()) overUi = true;
        else if (input.TouchCount > 0) overUi = Runtime.Ui.IsPointerOverUi(input.GetTouch(0).FingerId);
        else overUi = false;

        if (candidate is not null)
        {
            if (!overUi && mapSession is not null && input.TouchCount > 0 && MapHit(candidate) is { } place)
            {
                if (candidate.IsAlive()) candidate.Transform.Position = place;
                isOnMap = true;
            }
            if (!overUi && isOnMap) ShowCandidate();
            else HideCandidate();
        }
        else
        {
            // With the touch emulation a second finger makes the mouse's press part of a two-finger gesture, not a tap.
            var tap = !overUi && (
                (desktop && input.GetMouseButtonDown(0) && input.TouchCount < 2) ||
                (input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Began));
            if (tap && Runtime.MainCamera is { } camera &&
                Runtime.Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit))
            {
                StopEdit();
                StartEdit(hit.Collider.SceneObject);
            }
        }

        if (mapSession is not null && selection.IsAlive() && !isMoveFree && !overUi && input.TouchCount == 1 &&
            MapHit(selection!) is { } spot)
            selection!.Transform.Position = spot;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        mapSession = null;
        StopEdit();
        // A creation cut off by the view closing: its candidate belongs to no map and would stay forever.
        if (candidate is not null)
        {
            DiscardCandidate();
            EndCreation();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (outline.IsAlive()) Runtime.Destroy(outline);
        outline = null;
    }

    /// <summary>The standing place for an object on the map's cloud under the first touch, or none.</summary>
    private Vector3? MapHit(SceneObject obj)
    {
        var touch = Runtime.Input.GetTouch(0).Position;
        var view = new Vector2(touch.X / Runtime.Screen.Width, touch.Y / Runtime.Screen.Height);
        if (mapSession!.HitTestOne(view) is not { } point) return null;
        return point + Vector3.UnitY * obj.Transform.LocalScale.Y / 2f;
    }

    private void ShowCandidate()
    {
        if (dummy.IsAlive()) dummy.SceneObject.SetActive(false);
        if (candidate.IsAlive()) candidate.SetActive(true);
    }

    private void HideCandidate()
    {
        if (candidate.IsAlive()) candidate.SetActive(false);
        if (dummy.IsAlive()) dummy.SceneObject.SetActive(true);
    }

    private void DiscardCandidate()
    {
        if (candidate.IsAlive()) Runtime.Destroy(candidate);
        candidate = null;
    }

    private void EndCreation()
    {
        if (dummy.IsAlive()) dummy.SceneObject.SetActive(false);
        if (FreeMove.IsAlive()) FreeMove.SetActive(true);
        isOnMap = false;
        candidate = null;
    }

    private void OnMapLoad(MapController controller, MapInfo info, bool success, string error)
    {
        // The handler stays on the session's worker, which goes with the AR session; a closed view's dragger must not start tasks.
        if (IsActiveAndEnabled) StartTask(CheckVideo());
    }

    private static VideoPlayerAgent? AgentOf(SceneObject obj) => obj.GetComponentInChildren<VideoPlayerAgent>(includeInactive: true);
}
