/*
 * Polls the touch list once per frame while its state is active and turns a touch that hits the
 * chosen object into stored results plus one state-machine event. The per-frame update finds the
 * camera and the object first, then takes the touches in list order: pointer ownership and finger
 * filter, ray cast, outputs, event. Outputs are written before the event is sent, so whatever the
 * event triggers can read them. Sending an event does not finish the action; only a missing main
 * camera does.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Touch;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Watches the touches each frame and, when one lands on the object, stores where it hit and
/// sends the event of the touch's phase. Picks through the main camera with a ray that tests
/// only the object's own layer, so objects on other layers in front of it do not hide it.
/// </summary>
[ActionCategory("Device")]
[Help("Sends events when an object is touched. Touches can be filtered by finger id. Picks through the main camera and casts only on the object's own layer.")]
[HelpLink("https://forum.openfield.dev/t/touch-object-event-2")]
public sealed class TouchObjectEvent2 : StateAction
{
    public const string NoMainCameraError = "No MainCamera defined!";

    [Required]
    [ObjectType(typeof(Collider))]
    [Help("The object to detect touches on. It needs a collider.")]
    public TargetObject touchObject = TargetObject.Empty;

    [Required]
    [Help("How far from the camera the object can be picked.")]
    public FloatParam pickDistance = 100f;

    [Help("Only detect touches that match this fingerID, or set to None.")]
    public IntParam fingerId = IntParam.None;

    [Section("Events")]
    [Help("Event to send on touch began.")]
    public EventParam touchBegan = EventParam.Empty;

    [Help("Event to send on touch moved.")]
    public EventParam touchMoved = EventParam.Empty;

    [Help("Event to send on stationary touch.")]
    public EventParam touchStationary = EventParam.Empty;

    [Help("Event to send on touch ended.")]
    public EventParam touchEnded = EventParam.Empty;

    [Help("Event to send on touch cancel.")]
    public EventParam touchCanceled = EventParam.Empty;

    /// <summary>
    /// The three outputs change together and only on an accepted hit; a miss or a frame without
    /// touches leaves the previous values in place.
    /// </summary>
    [Section("Store Results")]
    [Output]
    [Help("Store the fingerId of the touch.")]
    public IntParam storeFingerId = IntParam.None;

    [Output]
    [Help("Store the world position where the object was touched.")]
    public Vector3Param storeHitPoint = Vector3Param.None;

    [Output]
    [Help("Store the surface normal vector where the object was touched.")]
    public Vector3Param storeHitNormal = Vector3Param.None;

    /// <summary>
    /// Restores the same defaults as the field initialisers, so a changed default has to be changed
    /// in both places.
    /// </summary>
    public override void Reset()
    {
        touchObject = TargetObject.Empty;
        pickDistance = 100f;
        fingerId = IntParam.None;
        touchBegan = EventParam.Empty;
        touchMoved = EventParam.Empty;
        touchStationary = EventParam.Empty;
        touchEnded = EventParam.Empty;
        touchCanceled = EventParam.Empty;
        storeFingerId = IntParam.None;
        storeHitPoint = Vector3Param.None;
        storeHitNormal = Vector3Param.None;
    }

    public override string ErrorCheck()
    {
        if (touchObject.IsEmpty)
        {
            return "Touch Object is empty: choose the object to detect touches on";
        }

        // an object that comes from a variable is only known in play
        var obj = touchObject.UseOwner ? Owner : touchObject.Given.UsesVariable ? null : touchObject.Given.Value;
        return obj is not null && obj.GetComponent<Collider>() is null
            ? $"Touch Object '{obj.name}' has no collider: add one so touches can hit it"
            : "";
    }

    public override void OnUpdate()
    {
        // Looked up before the touch count is checked, so a missing camera ends the action even
        // when nothing is touched.
        var camera = Camera.main;
        if (camera is null)
        {
            Log.Error(NoMainCameraError);
            Finish();
            return;
        }

        if (TouchInput.touchCount == 0)
        {
            return;
        }

        var obj = Resolve(touchObject);
        // An object that does not resolve only skips this frame; the lookup is tried again on the
        // next one.
        if (obj is null)
        {
            return;
        }

        // the mouse's touch is the menu's while the UI has the pointer; touches handed in by on-screen controls still count
        var skipDevice = EventSystem.IsPointerTakenByUi(Runtime.Current) ? Runtime.Current.Input.touchCount : 0;
        foreach (var touch in TouchInput.touches)
        {
            // Skips as many leading entries as the device reports, which relies on device touches
            // coming first in the list. With a count of 1 and two touches, the first is skipped
            // and the second is tested.
            if (skipDevice-- > 0)
            {
                continue;
            }

            if (!fingerId.IsNone && touch.fingerId != fingerId.Value)
            {
                continue;
            }

            var ray = camera.ScreenPointToRay(touch.position);
            // The shift builds a mask with one bit set: layer 8 gives 256.
            var hitSomething = Physics.Raycast(ray, out var hit, pickDistance.Value, 1 << obj.layer);
            // Recorded before the hit is judged, so misses and hits on other objects also replace
            // the machine's last hit.
            Machine.LastRaycastHit = new RaycastHitRecord(hit.point, hit.normal, hit.distance, hit.collider, hit.transform);
            // Another object on the same layer can be what the ray hits, hence the transform
            // comparison.
            if (!hitSomething || hit.transform != obj.transform)
            {
                continue;
            }

            storeFingerId.Value = touch.fingerId;
            storeHitPoint.Value = hit.point;
            storeHitNormal.Value = hit.normal;
            var sent = touch.phase switch
            {
                TouchPhase.Began => touchBegan,
                TouchPhase.Moved => touchMoved,
                TouchPhase.Stationary => touchStationary,
                TouchPhase.Ended => touchEnded,
                TouchPhase.Canceled => touchCanceled,
                _ => null,
            };

            if (sent is not null)
            {
                SendEvent(sent);
                // At most one event goes out per frame: the first matching touch wins and later
                // ones are not examined.
                return;
            }
        }
    }
}
