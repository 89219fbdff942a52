/*
 * Shows one main model on a turntable and one popup model beside it, each built from an addressed
 * asset. Create builds the scene objects and wires them into the properties; after that SetVisual
 * and SetPopupVisual drive the stage. Both build the model at once when its asset is loaded, and
 * otherwise start InstantiateVisual, which waits for the load and ends in the same ShowMain or
 * ShowPopup. The two sides keep separate model and reference fields, but compare references before
 * releasing one, because both may show the same asset. Update turns the turntable while IsRotating
 * is set.
 */
using System.Collections;
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// The menu's 3D stage: a camera in front of a turntable holding one main model, a second camera for a popup model,
/// the background colour of the screen on top and a loading globe. One instance in the first scene; main thread only.
/// </summary>
public sealed class VisualizationManager : Singleton<VisualizationManager>
{
    /// <summary>
    /// Selects the camera pose and shadow for a main model, and the anchor and shadow for a popup.
    /// Loading has a pose but no shadow.
    /// </summary>
    public enum VisualType
    {
        Menu = 0,
        Pilot = 1,
        Vehicle = 2,
        Loading = 3,
    }

    public const string MainLightOverride = "_MainLightOverride";

    /// <summary>
    /// The angle in degrees, summed here and written to the turntable by ApplyRotation rather than
    /// read back from it. It survives a change of model unless SetVisual is told to reset it.
    /// </summary>
    private float m_currentTurntableRotation;
    private SceneObject? m_currentVisual;
    /// <summary>
    /// The asset behind the main model. Hide leaves it set, so it is released when SetVisual is
    /// next given a different address, not when the model disappears.
    /// </summary>
    private AddressedAsset<ObjectTemplate>? m_currentReference;
    private SceneObject? m_currentPopupVisual;
    private AddressedAsset<ObjectTemplate>? m_currentPopupReference;
    /// <summary>
    /// Starts as Menu, the zero value, and is changed by SetVisual alone. Hide compares against it,
    /// so a screen that closes late cannot remove the model of the screen that followed it.
    /// </summary>
    private VisualType m_currentType;

    public SceneCamera? PerspectiveCamera { get; set; }
    public SceneCamera? PopupCamera { get; set; }
    public SceneTransform? AvatarCameraTransform { get; set; }
    public SceneTransform? PilotCameraTransform { get; set; }
    public SceneTransform? VehicleCameraTransform { get; set; }
    public SceneTransform? LoadingCameraTransform { get; set; }
    public SceneTransform? InstantiationTransform { get; set; }
    public SceneTransform? PopupPilotTransform { get; set; }
    public SceneTransform? PopupVehicleTransform { get; set; }
    public SceneObject? Turntable { get; set; }

    /// <summary>Turntable speed, degrees per second.</summary>
    public float RotationSpeed { get; set; } = 20f;

    public SceneObject? MainMenuShadow { get; set; }
    public SceneObject? VehicleShadow { get; set; }
    public SceneObject? PilotShadow { get; set; }
    public SceneObject? VehiclePopupShadow { get; set; }
    public SceneObject? PilotPopupShadow { get; set; }
    public SceneObject? GlobeLoading { get; set; }

    /// <summary>Raised when a main model has been built.</summary>
    public EditorEvent<SceneObject> OnVisualInstanciated { get; } = new();

    public bool IsRotating { get; set; }
    public float TurntableRotation => m_currentTurntableRotation;
    public VisualType CurrentType => m_currentType;
    /// <summary>
    /// A model destroyed elsewhere still sits in the field, so the alive check turns it into null
    /// for callers.
    /// </summary>
    public SceneObject? CurrentVisual => m_currentVisual is { IsAlive: true } ? m_currentVisual : null;
    public SceneObject? CurrentPopupVisual => m_currentPopupVisual is { IsAlive: true } ? m_currentPopupVisual : null;

    /// <summary>Builds a stage: cameras, camera poses, turntable with its anchor, popup anchors, shadows and the globe.</summary>
    public static VisualizationManager Create(string name = "VisualizationManager")
    {
        var root = new SceneObject(name);
        SceneTransform Pose(string poseName, Vector3 position)
        {
            var pose = new SceneObject(poseName, root.Transform).Transform;
            pose.LocalPosition = position;
            // The position has to be set first, since the direction to the target, 0.6 above the
            // stage centre, depends on it.
            pose.LookAt(new Vector3(0, 0.6f, 0));
            return pose;
        }
        SceneObject Part(string partName, Vector3 position, SceneTransform? parent = null, bool active = true)
        {
            // Without a parent the part hangs from the root, so the whole stage moves and goes
            // with that one object.
            var part = new SceneObject(partName, parent ?? root.Transform);
            part.Transform.LocalPosition = position;
            part.SetActive(active);
            return part;
        }
        // Drawn after the race camera, so the stage covers the race while it is on (the menus, the loading panels).
        var camera = new SceneObject("Stage Camera", root.Transform).AddComponent<SceneCamera>(c => (c.FieldOfView, c.Depth) = (40f, 5));
        // The popup camera frames a whole kart (wheels and all) or a standing pilot in the popup's preview.
        var popupCamera = Part("Popup Camera", new Vector3(20, 1, -4.8f), active: false).AddComponent<SceneCamera>(c =>
        {
            c.FieldOfView = 35f;
            // Higher than the stage camera's 5, so the popup is drawn later; as it does not clear
            // the background, what is already drawn stays visible around the model.
            c.Depth = 10;
            c.ClearBackground = false;
            c.DrawOverUi = true;
        });
        var turntable = Part("Turntable", Vector3.Zero);
        // Main models are parented to this anchor under the turntable, which is why turning the
        // turntable turns them.
        var anchor = Part("Model", Vector3.Zero, turntable.Transform);
        return root.AddComponent<VisualizationManager>(v =>
        {
            v.PerspectiveCamera = camera;
            v.PopupCamera = popupCamera;
            v.AvatarCameraTransform = Pose("Menu Pose", new Vector3(0, 2.2f, -7.5f));
            v.PilotCameraTransform = Pose("Pilot Pose", new Vector3(0, 1.4f, -4.5f));
            v.VehicleCameraTransform = Pose("Vehicle Pose", new Vector3(0, 2.8f, -8.5f));
            v.LoadingCameraTransform = Pose("Loading Pose", new Vector3(0, 3f, -8));
            v.InstantiationTransform = anchor.Transform;
            // The popup anchors, their shadows and the popup camera share X = 20, which keeps them
            // 20 units to the side of the turntable at X = 0.
            v.PopupPilotTransform = Part("Popup Pilot", new Vector3(20, 0, 0)).Transform;
            // A kart's wheels reach 0.3 below its root: it stands that much higher, on its shadow.
            v.PopupVehicleTransform = Part("Popup Vehicle", new Vector3(20, 0.3f, 0)).Transform;
            v.Turntable = turntable;
            v.MainMenuShadow = Part("Menu Shadow", Vector3.Zero, active: false);
            v.VehicleShadow = Part("Vehicle Shadow", Vector3.Zero, active: false);
            v.PilotShadow = Part("Pilot Shadow", Vector3.Zero, active: false);
            v.VehiclePopupShadow = Part("Popup Vehicle Shadow", new Vector3(20, 0, 0), active: false);
            v.PilotPopupShadow = Part("Popup Pilot Shadow", new Vector3(20, 0, 0), active: false);
            v.GlobeLoading = Part("Globe Loading", new Vector3(0, 3, 0), active: false);
        });
    }

    protected override void Update()
    {
        if (!IsRotating)
            return;
        // Scaled by frame time, so the speed does not depend on the frame rate: at 20 degrees per
        // second a frame of 0.05 s adds 1 degree, and a full turn takes 18 s.
        m_currentTurntableRotation += RotationSpeed * World.Time.DeltaTime;
        ApplyRotation();
    }

    public SceneCamera? getPerspectiveCamera() => PerspectiveCamera;

    public void Close() { }

    /// <summary>
    /// Switching the camera off lasts until the next SetVisual, which turns it on again through
    /// SwitchCamera.
    /// </summary>
    public void ToggleCamera(bool value) => PerspectiveCamera?.Object.SetActive(value);

    /// <summary>Gives the stage camera an HTML colour ("#F4C400"); text that is no colour keeps the current background.</summary>
    public void SetCameraBackgroundColor(string hexcolor)
    {
        if (PerspectiveCamera is null)
            return;
        if (!Colour.TryParseHtml(hexcolor, out var colour))
        {
            Log.Warning($"VisualizationManager: '{hexcolor}' is not a colour; the background is kept.");
            return;
        }
        PerspectiveCamera.Background = colour;
    }

    public void ShowLoading(bool value) => GlobeLoading?.SetActive(value);

    /// <summary>Shows the model of <paramref name="reference"/> on the turntable, replacing the current one.</summary>
    public void SetVisual(AddressedAsset<ObjectTemplate> reference, VisualType type, bool resetRotation)
    {
        ArgumentNullException.ThrowIfNull(reference);
        // Ends loads that are still waiting, so a model asked for earlier cannot appear after this
        // one.
        StopAllRoutines();
        if (resetRotation)
            m_currentTurntableRotation = 0;
        ApplyRotation();
        // The instance goes before its asset may be released below, so no model is left standing
        // on a released asset.
        DestroyNow(ref m_currentVisual);
        // The old asset is released only if it has finished loading and neither the new model nor
        // the popup uses its address. Going from kart A to kart B while the popup shows A keeps A
        // loaded.
        if (m_currentReference is { } previous && !Same(previous, reference) && previous.IsDone && !Same(previous, m_currentPopupReference))
            previous.Release();
        m_currentReference = reference;
        // Set before ShowMain, because listeners of OnVisualInstanciated run inside that call and
        // may read CurrentType.
        m_currentType = type;
        if (reference is { IsDone: true, Asset: { } template })
            ShowMain(SceneObject.Instantiate(template, InstantiationTransform));
        else
            StartRoutine(InstantiateVisual(reference, InstantiationTransform, popup: false));
        // Runs whether or not the model is ready, so the pose and shadow already fit the new
        // screen while its asset loads.
        SwitchCamera(type);
    }

    /// <summary>Shows the model of <paramref name="reference"/> to the popup camera, replacing the current popup model.</summary>
    public void SetPopupVisual(AddressedAsset<ObjectTemplate> reference, VisualType type)
    {
        ArgumentNullException.ThrowIfNull(reference);
        DestroyNow(ref m_currentPopupVisual);
        if (m_currentPopupReference is { } previous && !Same(previous, reference) && previous.IsDone && !Same(previous, m_currentReference))
            previous.Release();
        m_currentPopupReference = reference;
        PilotPopupShadow?.SetActive(type == VisualType.Pilot);
        VehiclePopupShadow?.SetActive(type == VisualType.Vehicle);
        // Any type other than Pilot stands on the vehicle anchor, though the shadow appears for
        // Vehicle only.
        var parent = type == VisualType.Pilot ? PopupPilotTransform : PopupVehicleTransform;
        if (reference is { IsDone: true, Asset: { } template })
            ShowPopup(SceneObject.Instantiate(template, parent));
        else
            StartRoutine(InstantiateVisual(reference, parent, popup: true));
        PopupCamera?.Object.SetActive(true);
    }

    public void HidePopup()
    {
        StopAllRoutines();
        DestroyNow(ref m_currentPopupVisual);
        // An asset the main model also refers to stays loaded; SetVisual releases it later.
        if (m_currentPopupReference is { } reference && !Same(reference, m_currentReference))
            reference.Release();
        // Once this is null, Same no longer matches it, so the popup stops holding back a release
        // in SetVisual.
        m_currentPopupReference = null;
        PopupCamera?.Object.SetActive(false);
        VehiclePopupShadow?.SetActive(false);
        PilotPopupShadow?.SetActive(false);
    }

    /// <summary>Removes the main model and its shadow, only when <paramref name="type"/> is the current type; a model of
    /// that type still loading is abandoned, so it does not appear behind the next screen.</summary>
    public void Hide(VisualType type)
    {
        if (type != m_currentType)
            return;
        StopAllRoutines();
        DestroyNow(ref m_currentVisual);
        ShadowOf(type)?.SetActive(false);
    }

    /// <summary>
    /// Turns on at most one of the three shadows and copies the pose of the type to the camera.
    /// Loading falls to the default pose and turns all three off. If the pose is missing, the
    /// camera stays where it was.
    /// </summary>
    private void SwitchCamera(VisualType type)
    {
        PerspectiveCamera?.Object.SetActive(true);
        MainMenuShadow?.SetActive(type == VisualType.Menu);
        VehicleShadow?.SetActive(type == VisualType.Vehicle);
        PilotShadow?.SetActive(type == VisualType.Pilot);
        var pose = type switch
        {
            VisualType.Menu => AvatarCameraTransform,
            VisualType.Pilot => PilotCameraTransform,
            VisualType.Vehicle => VehicleCameraTransform,
            _ => LoadingCameraTransform,
        };
        if (PerspectiveCamera is not null && pose is not null)
            PerspectiveCamera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>
    /// Yields only while the load is unfinished. A load that ends without a template leaves the
    /// stage empty and raises no event.
    /// </summary>
    private IEnumerator InstantiateVisual(AddressedAsset<ObjectTemplate> reference, SceneTransform? parent, bool popup)
    {
        var handle = reference.Load();
        if (!handle.IsDone)
            yield return new WaitUntil(() => handle.IsDone);
        if (handle.Result is not { } template)
            yield break;
        var instance = SceneObject.Instantiate(template, parent);
        if (popup)
            ShowPopup(instance);
        else
            ShowMain(instance);
    }

    private void ShowMain(SceneObject instance)
    {
        m_currentVisual = instance;
        OnVisualInstanciated.Invoke(instance);
    }

    private void ShowPopup(SceneObject instance)
    {
        m_currentPopupVisual = instance;
        // Inactive children are included, so parts switched on later carry the override too.
        // Materials without the property are left alone.
        foreach (var renderer in instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var material in renderer.Materials)
                if (material.HasFloat(MainLightOverride))
                    material.Floats[MainLightOverride] = 1f;
    }

    private void ApplyRotation()
    {
        if (Turntable is null)
            return;
        var euler = Turntable.Transform.LocalEulerAngles;
        // Only Y is replaced; any tilt given to the turntable on X or Z is kept.
        Turntable.Transform.LocalEulerAngles = euler with { Y = m_currentTurntableRotation };
    }

    private SceneObject? ShadowOf(VisualType type) => type switch
    {
        VisualType.Menu => MainMenuShadow,
        VisualType.Pilot => PilotShadow,
        VisualType.Vehicle => VehicleShadow,
        _ => null,
    };

    /// <summary>
    /// Destroys at once instead of at the end of the frame, so the old and new models are never
    /// drawn together, and clears the caller's field through the ref.
    /// </summary>
    private static void DestroyNow(ref SceneObject? visual)
    {
        SceneObject.DestroyImmediate(visual);
        visual = null;
    }

    /// <summary>
    /// Two reference objects with the same address count as one asset. Null matches nothing, not
    /// even null, so an empty slot never prevents a release.
    /// </summary>
    private static bool Same(AddressedAsset<ObjectTemplate>? a, AddressedAsset<ObjectTemplate>? b) =>
        a is not null && b is not null && (ReferenceEquals(a, b) || a.Address == b.Address);
}
